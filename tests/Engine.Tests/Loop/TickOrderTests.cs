/*
 * Fixes the order in which one tick runs its steps and the order of a component's life cycle
 * calls. The components and the renderer append a word to a list as they are called, and the tests
 * compare the whole list. For the tick test, one piece of work of each kind is queued between two
 * ticks, so a single tick has to run them all and the list shows their sequence.
 */
using System.Collections;
using Engine.Loop;
using Engine.Native;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Loop;

public sealed class TickOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected internal override void Awake() => Calls.Add("awake");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void Start() => Calls.Add("start");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void OnGui(ImmediateGui gui) => Calls.Add("gui");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    /// <summary>
    /// Its log is shared with the renderer, the routine, the task and the posted work, so all steps
    /// land in one sequence.
    /// </summary>
    private sealed class Stepper : Component
    {
        public List<string> Log { get; } = new();

        [NativeCallback]
        public void OnNative(string text) => Log.Add("native " + text);

        public void Later() => Log.Add("delayed call");

        protected internal override void Start() => Log.Add("start");

        protected internal override void Update() => Log.Add("update");

        protected internal override void OnGui(ImmediateGui gui) => Log.Add("gui");
    }

    private sealed class Renderer : IFrameRenderer
    {
        private readonly List<string> _log;

        public Renderer(List<string> log) => _log = log;

        public void Render(EngineRuntime runtime) => _log.Add("render");
    }

    [Fact]
    public void Component_life_cycle_runs_in_order_across_ticks()
    {
        using var runtime = new EngineRuntime();
        var obj = new SceneObject(runtime, "a");
        var rec = obj.AddComponent<Recorder>();
        runtime.Tick(1f / 60f);
        runtime.Tick(1f / 60f);
        obj.Destroy();
        // Start comes once, before the first update. No tick follows Destroy, so disable and
        // destroy must come from that call itself.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "gui", "update", "gui", "disable", "destroy" }, rec.Calls);
    }

    [Fact]
    public void One_tick_runs_its_steps_in_the_fixed_order()
    {
        using var runtime = new EngineRuntime();
        // The object name is the address that NativeMessages.Send uses below, so the two strings
        // must match.
        var stepper = new SceneObject(runtime, "receiver").AddComponent<Stepper>();
        var log = stepper.Log;
        runtime.Renderer = new Renderer(log);
        // A first tick gets Start out of the way, so "start" does not appear in the measured list.
        runtime.Tick(0.1f);
        log.Clear();

        // The awaiting task starts inside a frame, as game code does, so it resumes on the main thread at the
        // task step.
        runtime.MainQueue.Post(() => _ = TaskStep(runtime, log));
        // Runs the posted work, which takes TaskStep as far as its await. The task then resumes in
        // the next tick, the measured one.
        runtime.Tick(0.1f);
        stepper.StartRoutine(Routine(log));
        runtime.MainQueue.Post(() => log.Add("main-thread work"));
        stepper.CallLater(nameof(Stepper.Later), 0f);
        runtime.NativeMessages.Send("receiver", nameof(Stepper.OnNative), "hi");
        // Removes the lines of the preparing tick. Nothing queued since then has logged yet, so
        // the list below comes from one tick.
        log.Clear();

        runtime.Tick(0.1f);
        Assert.Equal(
            new[] { "native hi", "update", "routine", "task", "main-thread work", "delayed call", "gui", "render" },
            log);
    }

    private static IEnumerator Routine(List<string> log)
    {
        // Without this wait the line would be written inside StartRoutine, before the measured
        // tick.
        yield return null;
        log.Add("routine");
    }

    private static async Task TaskStep(EngineRuntime runtime, List<string> log)
    {
        await runtime.Tasks.NextFrame();
        log.Add("task");
    }
}
