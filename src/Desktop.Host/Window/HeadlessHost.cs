using System.Diagnostics;
using Engine;
using Engine.Audio;

namespace Desktop.Window;

/// <summary>
/// Runs the engine without a window: nothing is drawn and every frame advances game time by the same
/// fixed step, whatever the wall clock says. Unpaced (the default) it runs frames back to back, waiting
/// only for I/O in flight, so tests and batch runs are quick and repeatable; paced it keeps the real rate.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public HeadlessHost(EngineRuntime runtime, int framesPerSecond = 60, bool paced = false)
        : base(runtime, framesPerSecond)
    {
        Paced = paced;
        Audio = new RecordingAudioSink(runtime.RealClock);
        runtime.Audio.Sink = Audio;
    }

    public bool Paced { get; }

    /// <summary>What would have played, with when; it can be mixed into a WAV file.</summary>
    public RecordingAudioSink Audio { get; }

    protected override double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    protected override void CreateWindow()
    {
    }

    protected override void SetUpRenderer()
    {
    }

    protected override void UpdateFrame(float deltaSeconds) => Runtime.Tick(deltaSeconds);

    protected override void DrawFrame()
    {
    }

    protected override float FrameDelta(double measuredSeconds) => (float)FrameInterval;

    protected override void WaitForNextFrame(double due)
    {
        if (Paced)
        {
            base.WaitForNextFrame(due);
            return;
        }

        Runtime.Pump();

        // Game time must not race ahead of real I/O: with requests in flight and nothing ready, give them a frame.
        if (Runtime.MainQueue.Count == 0 && Runtime.MainQueue.OutstandingOperations > 0
            && Runtime.MainQueue.WaitForWork(TimeSpan.FromSeconds(FrameInterval)))
        {
            Runtime.Pump();
        }
    }
}
