/*
 * Checks CallLater and CancelCallLater, which queue a component method by name to run after a
 * delay in game time. The tests step the runtime by hand and count the calls the target received.
 */
using Engine.Scene;

namespace Engine.Tests.Loop;

public sealed class DelayedCallTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void A_method_is_called_by_name_once_its_game_time_has_passed()
    {
        var target = new SceneObject(_runtime, "t").AddComponent<Target>();
        target.CallLater("Hidden", 0.5f);
        // Three steps of 0.125 give 0.375, short of 0.5, and the fourth reaches it exactly because
        // these fractions have no rounding error in binary. The ten frames after that show the
        // call does not repeat.
        _runtime.RunFrames(3, 0.125f);
        Assert.Equal(0, target.Calls);
        _runtime.RunFrames(1, 0.125f);
        Assert.Equal(1, target.Calls);
        _runtime.RunFrames(10, 0.125f);
        Assert.Equal(1, target.Calls);
    }

    [Fact]
    public void Cancelled_calls_and_calls_on_destroyed_components_do_not_run()
    {
        var cancelled = new SceneObject(_runtime, "a").AddComponent<Target>();
        var destroyed = new SceneObject(_runtime, "b").AddComponent<Target>();
        cancelled.CallLater("Hidden", 0.1f);
        cancelled.CancelCallLater("Hidden");
        destroyed.CallLater("Hidden", 0.1f);
        destroyed.SceneObject.Destroy();
        _runtime.RunFrames(10);

        Assert.Equal((0, 0), (cancelled.Calls, destroyed.Calls));
        // Both entries must be gone from the queue, not merely skipped when they come due.
        Assert.Equal(0, _runtime.DelayedCalls.Pending);
    }

    [Fact]
    public void An_unknown_method_is_an_error_line()
    {
        var target = new SceneObject(_runtime, "t").AddComponent<Target>();
        target.CallLater("Missing", 0f);
        // No frame has run, so the error has to be logged by CallLater itself.
        Assert.Contains(_runtime.Capture.MessagesAt(Engine.Log.LogLevel.Error), m => m.Contains("Missing"));
    }

    private class Base : Component
    {
        public int Calls { get; private set; }

        // Found by name though private and declared on a base type, like the launcher's delayed calls.
        private void Hidden() => Calls++;
    }

    /// <summary>
    /// Reflection on a derived type does not return private methods of its base, so finding Hidden
    /// from Target requires a search through the base types.
    /// </summary>
    private sealed class Target : Base
    {
    }
}
