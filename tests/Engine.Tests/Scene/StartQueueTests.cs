/*
 * Records the names of components as their Start runs and compares them tick by tick. Add makes an
 * object with a Probe that writes to the shared _starts list; Frame clears that list, ticks once
 * and returns a copy, so a result holds the starts of one tick only. The theory changes the middle
 * one of three probes before the first tick, and the fact changes the queue from inside a running
 * Start.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>
/// Components start in the order they were first enabled, once, at the next tick; one destroyed before it starts
/// never starts, one disabled before it starts starts at the tick after it is enabled again.
/// </summary>
public sealed class StartQueueTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly List<string> _starts = new();

    public void Dispose() => _runtime.Dispose();

    private sealed class Probe : Component
    {
        public List<string>? Starts { get; set; }

        public Action? OnStart { get; set; }

        protected internal override void Start()
        {
            Starts?.Add(Name);
            OnStart?.Invoke();
        }
    }

    private Probe Add(string name)
    {
        var probe = new SceneObject(_runtime, name).AddComponent<Probe>();
        // AddComponent has already queued the probe, but Start waits for the next tick, so setting
        // the list afterwards is early enough.
        probe.Starts = _starts;
        return probe;
    }

    private string[] Frame()
    {
        _starts.Clear();
        _runtime.Tick(1f / 60f);
        return _starts.ToArray();
    }

    public static TheoryData<string, string, string> ChangesBeforeTheFirstTick => new()
    {
        // What happens to b before the first tick; the starts of the first tick; the starts after b is enabled again.
        { "nothing", "a b c", string.Empty },
        { "destroy b", "a c", string.Empty },
        { "destroy b's component", "a c", string.Empty },
        { "disable b", "a c", "b" },
        { "deactivate b", "a c", "b" },
        { "disable and enable b", "a b c", string.Empty },
        { "deactivate and destroy b", "a c", string.Empty },
    };

    [Theory]
    [MemberData(nameof(ChangesBeforeTheFirstTick))]
    public void A_change_before_the_first_tick_keeps_the_start_order(string change, string first, string afterEnable)
    {
        Add("a");
        var b = Add("b");
        Add("c");
        // The "nothing" row matches no case and so leaves b alone as the baseline.
        switch (change)
        {
            case "destroy b": b.SceneObject.Destroy(); break;
            case "destroy b's component": b.SceneObject.DestroyComponent(b); break;
            case "disable b": b.Enabled = false; break;
            case "deactivate b": b.SceneObject.SetActive(false); break;
            // Toggling before the tick keeps b's place: the result is "a b c", not "a c b".
            case "disable and enable b": b.Enabled = false; b.Enabled = true; break;
            case "deactivate and destroy b": b.SceneObject.SetActive(false); b.SceneObject.Destroy(); break;
        }

        Assert.Equal(first, string.Join(' ', Frame()));
        Assert.Empty(Frame());
        // Rows turn off either the component or its object, so both are turned on again; the one
        // that was never off is unaffected. A destroyed b cannot come back and is left out.
        if (!b.IsDestroyed)
        {
            b.Enabled = true;
            b.SceneObject.SetActive(true);
        }

        Assert.Equal(afterEnable, string.Join(' ', Frame()));
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_component_made_or_enabled_by_a_start_starts_at_the_next_tick_and_each_starts_once()
    {
        var waiting = Add("waiting");
        waiting.Enabled = false;
        var a = Add("a");
        a.OnStart = () =>
        {
            Add("made");
            waiting.Enabled = true;
            waiting.Enabled = false;
            waiting.Enabled = true;
        };

        Assert.Equal(new[] { "a" }, Frame());
        // Inside a's Start "made" is added before "waiting" is enabled, yet "waiting" starts
        // first: its place dates from Add, which created it enabled. Switching it on, off and on
        // again still gives one start.
        Assert.Equal(new[] { "waiting", "made" }, Frame());
        Assert.Empty(Frame());
    }
}
