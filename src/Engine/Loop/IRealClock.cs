namespace Engine.Loop;

/// <summary>Real (unscaled, wall-independent) time since the engine started, in seconds.</summary>
public interface IRealClock
{
    double RealtimeSinceStartup { get; }
}
