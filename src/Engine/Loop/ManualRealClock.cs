namespace Engine.Loop;

/// <summary>A real-time clock that moves only when told to: tests and the headless runner.</summary>
public sealed class ManualRealClock : IRealClock
{
    public double RealtimeSinceStartup { get; set; }

    public void Advance(double seconds) => RealtimeSinceStartup += seconds;
}
