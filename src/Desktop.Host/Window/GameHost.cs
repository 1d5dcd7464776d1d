using Engine;

namespace Desktop.Window;

/// <summary>
/// Drives one engine runtime frame by frame. Subclasses fill in the hooks (create the window, set up the
/// renderer, update a frame, draw it); the loop, frame pacing and the work between frames live here, so
/// the windowed and the headless host run the engine the same way.
/// </summary>
public abstract class GameHost
{
    protected GameHost(EngineRuntime runtime, int framesPerSecond = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        Runtime = runtime;
        FrameInterval = 1.0 / framesPerSecond;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Seconds between frames at the target rate.</summary>
    public double FrameInterval { get; }

    /// <summary>Stop after this many frames; none runs until the window closes or the application quits.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Frames run so far, counting from 1 after the first.</summary>
    public int FramesRun { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>After each frame has been updated and drawn, with its number (1 for the first).</summary>
    public event Action<int>? FrameFinished;

    /// <summary>When the loop has ended, before the window and the renderer are taken down.</summary>
    public event Action? Stopping;

    public void Run()
    {
        if (IsRunning)
        {
            throw new InvalidOperationException("The host is already running.");
        }

        IsRunning = true;
        try
        {
            CreateWindow();
            SetUpRenderer();
            Loop();

            // Every orderly end (the frame limit, the window closed, a quit) is a quit the game hears of.
            Runtime.App.LoopEnded();
            Stopping?.Invoke();
        }
        finally
        {
            ShutDown();
            IsRunning = false;
        }
    }

    /// <summary>Whether the loop should end: the application quit, or (windowed) the window was closed.</summary>
    protected virtual bool ShouldStop => Runtime.App.QuitRequested;

    /// <summary>The host's clock for pacing, in seconds.</summary>
    protected abstract double Now { get; }

    protected abstract void CreateWindow();

    protected abstract void SetUpRenderer();

    /// <summary>One engine frame: read input, tick the runtime (which renders into the view).</summary>
    protected abstract void UpdateFrame(float deltaSeconds);

    /// <summary>Shows the rendered view.</summary>
    protected abstract void DrawFrame();

    protected virtual void ShutDown()
    {
    }

    /// <summary>The game-time step for a frame, given the real time since the previous one.</summary>
    protected virtual float FrameDelta(double measuredSeconds) => (float)measuredSeconds;

    /// <summary>
    /// Between frames: run main-thread work as it becomes ready (a finished download resumes its routine
    /// now, not at the next frame) and sleep on the queue's signal until the next frame is due.
    /// </summary>
    protected virtual void WaitForNextFrame(double due)
    {
        while (true)
        {
            Runtime.Pump();
            if (ShouldStop)
            {
                return;
            }

            var remaining = due - Now;
            if (remaining <= 0)
            {
                return;
            }

            Runtime.MainQueue.WaitForWork(TimeSpan.FromSeconds(remaining));
        }
    }

    private void Loop()
    {
        var previous = Now;
        var due = previous;
        while (!ShouldStop && !LimitReached)
        {
            var start = Now;
            var delta = FrameDelta(FramesRun == 0 ? FrameInterval : start - previous);
            previous = start;

            UpdateFrame(delta);
            DrawFrame();
            FramesRun++;
            FrameFinished?.Invoke(FramesRun);
            if (LimitReached)
            {
                break;
            }

            // A stall (a slow frame, a breakpoint) must not be made up with a burst of frames.
            due = Math.Max(due + FrameInterval, Now - FrameInterval);
            WaitForNextFrame(due);
        }
    }

    private bool LimitReached => FrameLimit is { } limit && FramesRun >= limit;
}
