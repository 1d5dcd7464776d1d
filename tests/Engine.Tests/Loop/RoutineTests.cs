/*
 * Checks how routines, written as iterators, start, wait, resume and end. Most are started on a
 * Host component, which owns them: destroying or deactivating it stops them. What a routine yields
 * decides when it goes on: a frame, an amount of game time, an operation, a task or a nested
 * iterator. Tick and RunFrames advance frames, while Pump picks up finished work without advancing
 * the frame count, and the tests use that difference to tell the two ways of resuming apart.
 */
using System.Collections;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Loop;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly Host _host;

    public RoutineTests() => _host = new SceneObject(_runtime, "host").AddComponent<Host>();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_per_frame()
    {
        var steps = new List<long>();
        _host.StartRoutine(Frames(steps, 3));
        // The 0 is recorded inside StartRoutine, before any tick. The five frames that follow are
        // more than the routine needs, which shows that it ends after its last step.
        Assert.Equal(new[] { 0L }, steps);

        _runtime.RunFrames(5);
        Assert.Equal(new[] { 0L, 1, 2, 3 }, steps);
    }

    [Theory]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(0.5f, 0.1f, 20)]
    [InlineData(2f, 0.125f, 4)]
    public void A_seconds_wait_counts_scaled_game_time(float timeScale, float step, int expectedFrames)
    {
        // The expected count is 1 / (step * timeScale): 1 / (0.1 * 1) = 10, 1 / (0.1 * 0.5) = 20
        // and 1 / (0.125 * 2) = 4.
        _runtime.Time.TimeScale = timeScale;
        var done = false;
        _host.StartRoutine(After(Wait.Seconds(1f), () => done = true));

        var frames = 0;
        // The limit of 100 turns a wait that never ends into a failed assertion instead of a
        // hanging test.
        while (!done && frames < 100)
        {
            _runtime.Tick(step);
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void A_routine_waiting_on_an_operation_resumes_in_pump_without_a_frame()
    {
        var op = new TestOperation(_runtime);
        var resumedAt = -1L;
        _host.StartRoutine(After(op, () => resumedAt = _runtime.Time.FrameCount));
        _runtime.Tick(0.1f);

        var worker = new Thread(op.FinishFromAnyThread);
        worker.Start();
        worker.Join();
        // Join guarantees that the operation has finished by now, yet the routine must not have
        // run on the worker thread. It goes on when the main thread pumps, with the frame count
        // still at 1.
        Assert.Equal(-1L, resumedAt);

        _runtime.Pump();
        Assert.Equal(1L, resumedAt);
        Assert.Equal(0, _runtime.MainQueue.OutstandingOperations);
    }

    [Fact]
    public void Chains_of_finished_operations_neither_wait_for_frames_nor_overflow_the_stack()
    {
        var count = 0;
        _host.StartRoutine(ManyDone(200_000, () => count++));
        // Checked straight after StartRoutine with no tick in between, so all 200,000 finished
        // operations were passed in that one call. Resuming by recursion would need a stack that
        // deep.
        Assert.Equal(200_000, count);
        Assert.Equal(0, _runtime.Time.FrameCount);
    }

    [Fact]
    public void A_routine_yielding_a_task_waits_for_it()
    {
        var source = new TaskCompletionSource();
        var done = false;
        _host.StartRoutine(After(source.Task, () => done = true));
        _runtime.RunFrames(3);
        Assert.False(done);

        source.SetResult();
        _runtime.Pump();
        Assert.True(done);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        var log = new List<string>();
        _host.StartRoutine(Parent(log));
        _runtime.RunFrames(4);
        // The child waits two frames, and the parent's next line may not run until the child has
        // ended.
        Assert.Equal(new[] { "parent", "child 0", "child 1", "parent again" }, log);
    }

    [Fact]
    public void Routines_stop_with_their_component_and_when_it_is_deactivated()
    {
        var steps = new List<long>();
        _host.StartRoutine(Frames(steps, 100));
        var other = new SceneObject(_runtime, "other").AddComponent<Host>();
        var otherSteps = new List<long>();
        other.StartRoutine(Frames(otherSteps, 100));
        var op = new TestOperation(_runtime);
        var resumed = false;
        _host.StartRoutine(After(op, () => resumed = true));
        _runtime.RunFrames(2);

        _host.SceneObject.Destroy();
        other.SceneObject.SetActive(false);
        // The operation finishes after its routine's owner was destroyed, so the completion must
        // find nothing to resume.
        op.FinishNow();
        _runtime.RunFrames(3);

        // Three steps are the one made at the start plus one for each of the two frames before the
        // owners went away.
        Assert.Equal(3, steps.Count);
        Assert.Equal(3, otherSteps.Count);
        Assert.False(resumed);
        Assert.Equal(0, _runtime.Routines.Count);
    }

    [Fact]
    public void A_stopped_routine_does_not_resume_and_a_failing_one_is_logged()
    {
        var steps = new List<long>();
        var routine = _host.StartRoutine(Frames(steps, 100));
        routine.Stop();
        var failing = _host.StartRoutine(Failing());
        _runtime.RunFrames(3);

        Assert.Single(steps);
        // The routine throws after its first wait, so the error arises inside RunFrames. It must
        // end up in Error and in the log and not escape to the caller of the frame loop.
        Assert.False(failing.IsRunning);
        Assert.IsType<InvalidOperationException>(failing.Error);
        Assert.Contains(_runtime.Capture.MessagesAt(Engine.Log.LogLevel.Error), m => m.Contains("routine broke"));
    }

    /// <summary>
    /// Records frames + 1 entries and does not yield after the last one, so a value of 3 gives
    /// steps at frames 0, 1, 2 and 3.
    /// </summary>
    private IEnumerator Frames(List<long> steps, int frames)
    {
        for (var i = 0; i <= frames; i++)
        {
            steps.Add(_runtime.Time.FrameCount);
            if (i < frames)
            {
                yield return Wait.Frame;
            }
        }
    }

    private static IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private IEnumerator ManyDone(int count, Action each)
    {
        for (var i = 0; i < count; i++)
        {
            var op = new TestOperation(_runtime);
            // Finished before it is yielded, so the routine never has a reason to wait.
            op.FinishNow();
            yield return op;
            each();
        }
    }

    private static IEnumerator Parent(List<string> log)
    {
        log.Add("parent");
        // The iterator is yielded directly and not passed to StartRoutine, which is what makes it
        // run nested in this routine.
        yield return Child(log);
        log.Add("parent again");
    }

    private static IEnumerator Child(List<string> log)
    {
        for (var i = 0; i < 2; i++)
        {
            yield return null;
            log.Add("child " + i);
        }
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    private sealed class Host : Component
    {
    }
}
