/*
 * Checks which components the update and GUI passes call, in what order, and what keeping their
 * lists costs. Probe components write a line per call into a shared list, and Frame runs one tick
 * and returns the lines of that tick. The tests change the scene during or between frames and
 * compare the lines, count list rebuilds, or measure the bytes allocated. The scene is built
 * through Add where calls matter, since that connects a probe to the list.
 */
using System.Collections;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Scene;

/// <summary>
/// The per-frame passes call what a walk of the tree at the start of each pass would give, although they keep
/// their lists between frames: changes made during a pass show in the next one, and the lists follow every change.
/// </summary>
public sealed class FramePassTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    /// <summary>
    /// Shared by the probes made through Add and emptied at the start of each Frame call.
    /// </summary>
    private readonly List<string> _calls = new();

    public void Dispose() => _runtime.Dispose();

    private sealed class Probe : Component
    {
        /// <summary>
        /// While this is null, the ?. also skips building the string argument, so a probe without a
        /// list allocates nothing. The allocation test depends on that.
        /// </summary>
        public List<string>? Calls { get; set; }

        /// <summary>
        /// Runs after the probe has recorded its own update, in the middle of the update pass, so a
        /// test can change the scene while the pass is under way.
        /// </summary>
        public Action? OnUpdate { get; set; }

        protected internal override void Update()
        {
            Calls?.Add("update " + Name);
            OnUpdate?.Invoke();
        }

        protected internal override void OnGui(ImmediateGui gui) => Calls?.Add("gui " + Name);
    }

    /// <summary>
    /// Overrides nothing, so it adds no calls. It serves as an owner for routines and as a
    /// component whose arrival changes the scene without changing the recorded lines.
    /// </summary>
    private sealed class Idle : Component
    {
    }

    private Probe Add(string name, SceneObject? parent = null)
    {
        var probe = new SceneObject(_runtime, name, parent).AddComponent<Probe>();
        probe.Calls = _calls;
        return probe;
    }

    private string[] Frame()
    {
        _calls.Clear();
        _runtime.Tick(1f / 60f);
        // A copy is returned because the next call clears the list.
        return _calls.ToArray();
    }

    /// <summary>
    /// Rows hold the change, the calls expected in the same frame and those expected in the next.
    /// In "move a below b" the update pass keeps its starting order a, b, while the GUI pass of
    /// that frame starts later and already sees b, a.
    /// </summary>
    public static TheoryData<string, string[], string[]> MidFrameChanges => new()
    {
        // What "a" does during its update, to "b" (after it in scene order) or to a new object "c".
        { "destroy b", new[] { "update a", "gui a" }, new[] { "update a", "gui a" } },
        { "deactivate b", new[] { "update a", "gui a" }, new[] { "update a", "gui a" } },
        { "disable b", new[] { "update a", "gui a" }, new[] { "update a", "gui a" } },
        { "disable and enable b", new[] { "update a", "update b", "gui a", "gui b" }, new[] { "update a", "update b", "gui a", "gui b" } },
        { "deactivate b's parent", new[] { "update a", "gui a" }, new[] { "update a", "gui a" } },
        { "move a below b", new[] { "update a", "update b", "gui b", "gui a" }, new[] { "update b", "update a", "gui b", "gui a" } },
        // A new component wakes at once, is drawn in this frame's GUI pass, and starts before its first update.
        { "add c", new[] { "update a", "update b", "gui a", "gui b", "gui c" }, new[] { "update a", "update b", "update c", "gui a", "gui b", "gui c" } },
    };

    [Theory]
    [MemberData(nameof(MidFrameChanges))]
    public void A_change_made_during_a_frame_shows_as_a_walk_of_the_tree_would(string change, string[] thisFrame, string[] nextFrame)
    {
        var a = Add("a");
        // Has no component of its own, so it adds no lines. It lets b be switched off through its
        // parent.
        var parent = new SceneObject(_runtime, "parent");
        var b = Add("b", parent);
        // Gets the first frame over before the change, so the lists already exist when it happens.
        Frame();
        var done = false;
        a.OnUpdate = () =>
        {
            // The change is made once. Without this guard "add c" would add another object in the
            // next frame and spoil its expected calls.
            if (done)
            {
                return;
            }

            done = true;
            switch (change)
            {
                case "destroy b": b.SceneObject.Destroy(); break;
                case "deactivate b": b.SceneObject.SetActive(false); break;
                case "disable b": b.Enabled = false; break;
                case "disable and enable b": b.Enabled = false; b.Enabled = true; break;
                case "deactivate b's parent": parent.SetActive(false); break;
                // Puts a under b, and since a parent is visited before its children, b then comes
                // first.
                case "move a below b": a.SceneObject.SetParent(b.SceneObject); break;
                case "add c": Add("c"); break;
            }
        };

        Assert.Equal(thisFrame, Frame());
        Assert.Equal(nextFrame, Frame());
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("update of " + Name);

        protected internal override void OnGui(ImmediateGui gui) => throw new InvalidOperationException("gui of " + Name);
    }

    [Fact]
    public void A_component_that_throws_is_logged_and_the_pass_goes_on_with_the_next()
    {
        Add("a");
        new SceneObject(_runtime, "bad").AddComponent<Thrower>();
        Add("b");
        // A second failing component at the end of the order shows that an error is also caught
        // when no other component follows.
        new SceneObject(_runtime, "last").AddComponent<Thrower>();
        Frame();

        // The second round shows that a component which threw is still called, and logged, in the
        // next frame.
        for (var frame = 0; frame < 2; frame++)
        {
            // Entries before this index belong to earlier frames and are left out of the
            // comparison.
            var before = _runtime.Capture.Entries.Count;
            Assert.Equal(new[] { "update a", "update b", "gui a", "gui b" }, Frame());
            var errors = _runtime.Capture.Entries.Skip(before).Select(e => e.Message).ToList();
            Assert.Collection(
                errors,
                e => Assert.Contains("update of bad", e, StringComparison.Ordinal),
                e => Assert.Contains("update of last", e, StringComparison.Ordinal),
                e => Assert.Contains("gui of bad", e, StringComparison.Ordinal),
                e => Assert.Contains("gui of last", e, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_reactivated_object_is_called_again_in_tree_order()
    {
        var a = Add("a");
        var b = Add("b");
        Frame();
        a.SceneObject.SetActive(false);
        Assert.Equal(new[] { "update b", "gui b" }, Frame());
        a.SceneObject.SetActive(true);
        // The object returns to its place in the tree and is not appended behind b.
        Assert.Equal(new[] { "update a", "update b", "gui a", "gui b" }, Frame());
        b.SceneObject.SetParent(a.SceneObject);
        Add("c");
        // With b now a child of a, and c a root object added last, the order is a, its child b,
        // then c.
        Assert.Equal(new[] { "update a", "update b", "update c", "gui a", "gui b", "gui c" }, Frame());
    }

    [Fact]
    public void The_lists_are_rebuilt_after_a_change_and_kept_while_nothing_changes()
    {
        var a = Add("a");
        var b = Add("b", a.SceneObject);
        Frame();
        var built = _runtime.Scene.FrameListRebuilds;
        Frame();
        Frame();
        Assert.Equal(built, _runtime.Scene.FrameListRebuilds);

        // The order matters, since each action works on the scene the previous one left. Before
        // the last action, a owns the new child and b is a root object with just its Idle
        // component, so destroying a leaves no probe to call and the final frame is empty.
        var changes = new Action[]
        {
            () => b.SceneObject.SetActive(false),
            () => b.SceneObject.SetActive(true),
            () => b.SceneObject.SetParent(null),
            () => b.SceneObject.AddComponent<Idle>(),
            () => b.SceneObject.DestroyComponent(b),
            () => new SceneObject(_runtime, "child", a.SceneObject),
            () => a.SceneObject.Destroy(),
        };
        foreach (var change in changes)
        {
            change();
            Frame();
            // The expected count rises by exactly one per change. The further frame without a
            // change must not add another rebuild.
            Assert.Equal(++built, _runtime.Scene.FrameListRebuilds);
            Frame();
            Assert.Equal(built, _runtime.Scene.FrameListRebuilds);
        }

        Assert.Empty(Frame());
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (var i = 0; i < 50; i++)
        {
            var parent = new SceneObject(_runtime, "group " + i);
            for (var j = 0; j < 20; j++)
            {
                // These probes are not made through Add, so their Calls stays null and they record
                // nothing.
                new SceneObject(_runtime, "item", parent).AddComponent<Probe>();
            }
        }

        // A routine waiting on game time and one waiting a frame at a time are part of a steady frame too.
        var holder = new SceneObject(_runtime, "holder").AddComponent<Idle>();
        holder.StartRoutine(EveryFrame());
        holder.StartRoutine(Sleep());
        // Lets one-time work, such as the first build of the lists, happen before the bytes are
        // counted.
        _runtime.RunFrames(20);

        // The counter covers the current thread alone, so allocations by tests on other threads do
        // not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _runtime.RunFrames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Sleep()
    {
        // The wait object is created when the routine starts, which is before the measurement, and
        // the routine then stays in this one wait.
        yield return new Engine.Loop.WaitSeconds(3600);
    }
}
