using Desktop.Window;
using Engine;
using Engine.Scene;

namespace Desktop.Tests.Window;

public sealed class HostLoopTests
{
    [Fact]
    public void Headless_host_runs_the_frame_limit_with_a_fixed_step_and_numbers_the_frames()
    {
        using var runtime = new EngineRuntime();
        var host = new HeadlessHost(runtime) { FrameLimit = 90 };
        var frames = new List<int>();
        var stopped = 0;
        host.FrameFinished += frames.Add;
        host.Stopping += () => stopped++;

        host.Run();

        Assert.Equal(Enumerable.Range(1, 90), frames);
        Assert.Equal(1, stopped);
        Assert.Equal(90, runtime.Time.FrameCount);
        Assert.Equal(1.5, runtime.Time.Time, 3);
        Assert.Equal(1.5, runtime.RealClock.RealtimeSinceStartup, 3);
        Assert.False(host.IsRunning);
    }

    [Fact]
    public void Quitting_the_application_ends_the_loop_after_that_frame()
    {
        using var runtime = new EngineRuntime();
        runtime.Scene.Build(() => new SceneObject(runtime, "quitter").AddComponent<QuitAfterFrames>());
        var host = new HeadlessHost(runtime);

        host.Run();

        Assert.Equal(QuitAfterFrames.Frames, host.FramesRun);
    }

    [Fact]
    public void Work_finished_between_frames_runs_at_once_not_one_step_per_frame()
    {
        // A chain of 30 steps, each handed back to the main thread from a worker, like sequential downloads. At
        // one step per frame it would take 29 frames after the first; picked up between frames it takes one, or a
        // few on a machine so busy that the workers wait. The loop ends when the chain does, or after 8 s.
        using var runtime = new EngineRuntime();
        var host = new HeadlessHost(runtime, framesPerSecond: 5, paced: true) { FrameLimit = 40 };
        var done = 0;
        void Step()
        {
            if (++done < 30)
            {
                ThreadPool.QueueUserWorkItem(_ => runtime.MainQueue.Post(Step));
            }
        }

        var framesTaken = -1;
        host.FrameFinished += frame =>
        {
            if (frame == 1)
            {
                runtime.MainQueue.Post(Step);
            }
            else if (done == 30 && framesTaken < 0)
            {
                framesTaken = frame - 1;
                runtime.App.Quit();
            }
        };

        host.Run();

        Assert.InRange(framesTaken, 1, 10);
    }

    private sealed class QuitAfterFrames : Component
    {
        public const int Frames = 7;
        private int _frames;

        protected override void Update()
        {
            if (++_frames == Frames)
            {
                Runtime.App.Quit();
            }
        }
    }
}
