
/*
 * Checks the tasks that runtime.Tasks hands out for a next frame, a delay or a condition, and
 * where code that awaits them resumes. The tasks are completed by ticking the runtime, so the
 * tests advance frames by hand and look at the task state in between. Async code started through
 * the runtime has to come back on the main thread, even when it awaited work on the thread pool.
 */
namespace Engine.Tests.Loop;

public sealed class TaskWaiterTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Next_frame_completes_at_the_following_tick()
    {
        var task = _runtime.Tasks.NextFrame();
        Assert.False(task.IsCompleted);
        _runtime.Tick(0.1f);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_delay_counts_scaled_game_time()
    {
        _runtime.Time.TimeScale = 0.5f;
        var task = _runtime.Tasks.Delay(1f);
        // At half speed a step of 0.125 counts as 0.0625, so 15 frames give 0.9375 and the
        // sixteenth completes the second.
        _runtime.RunFrames(15, 0.125f);
        Assert.False(task.IsCompleted);
        _runtime.RunFrames(1, 0.125f);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_condition_is_tested_once_per_frame()
    {
        var tests = 0;
        // The condition holds for tests 1 to 3 and fails on the fourth, so ten frames must leave
        // the counter at 4. Pump alone does not test it.
        var task = _runtime.Tasks.WaitWhile(() => ++tests < 4);
        _runtime.Pump();
        Assert.Equal(0, tests);

        _runtime.RunFrames(10);
        Assert.Equal(4, tests);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_failing_condition_completes_the_task_with_its_error()
    {
        // The wait is awaited before the frames run, so the error has to pass through a real await
        // and must not escape from RunFrames.
        var awaited = Awaiting(_runtime.Tasks.WaitUntil(() => throw new InvalidOperationException("condition broke")));
        _runtime.RunFrames(2);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => awaited);
        Assert.Equal("condition broke", error.Message);
        Assert.Equal(0, _runtime.Tasks.Pending);
    }

    [Fact]
    public void Awaits_resume_on_the_main_thread_during_a_tick()
    {
        var resumedOn = -1;
        var frame = -1L;
        // Posting delays Resume until the runtime picks up its queued work, so the await does not
        // begin in the test's own call.
        _runtime.MainQueue.Post(() => _ = Resume());
        _runtime.RunFrames(3);

        Assert.Equal(_runtime.MainThreadId, resumedOn);
        Assert.Equal(1, frame);

        async Task Resume()
        {
            await _runtime.Tasks.NextFrame();
            resumedOn = Environment.CurrentManagedThreadId;
            frame = _runtime.Time.FrameCount;
        }
    }

    [Fact]
    public void Work_the_host_runs_between_frames_resumes_in_the_frame_loop_after_real_io()
    {
        // As a click delivered between frames starts a flow whose first await is real I/O on the thread pool.
        var resumedOn = -1;
        var done = false;
        _runtime.RunOnMainThread(() => _ = Flow());
        // Waits for the continuation to arrive in the queue, not for done, because done is set
        // only once the frame below runs that continuation. The time limit keeps a lost one from
        // hanging the test.
        Assert.True(SpinWait.SpinUntil(() => _runtime.MainQueue.Count > 0, TimeSpan.FromSeconds(10)), "the flow never came back to the queue");
        _runtime.RunFrames(1);

        Assert.True(done);
        Assert.Equal(_runtime.MainThreadId, resumedOn);

        async Task Flow()
        {
            await Task.Run(() => Thread.Sleep(1));
            resumedOn = Environment.CurrentManagedThreadId;
            done = true;
        }
    }

    [Fact]
    public void A_cancelled_wait_ends_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        var task = _runtime.Tasks.Delay(10f, cancel.Token);
        cancel.Cancel();
        // Just 0.1 of the 10 seconds passes, so the task can end here because of the token and not
        // because its time is up.
        _runtime.Tick(0.1f);
        Assert.True(task.IsCanceled);
    }

    private static async Task Awaiting(Task task) => await task;
}
