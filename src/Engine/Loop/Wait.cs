namespace Engine.Loop;

/// <summary>What a frame-stepped routine yields. Yielding null also waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static WaitFrame Frame { get; } = new();

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume as soon as the operation is done (not bound to frames).</summary>
    public static WaitOperation For(EngineOperation operation) => new(operation);

    /// <summary>Resume as soon as the task has finished (not bound to frames).</summary>
    public static WaitTask For(Task task) => new(task);

    /// <summary>
    /// Resume when the main thread next picks up posted work (not bound to frames): lets a chain of routines that
    /// each find their work done already go on one step at a time, instead of one call deeper per step.
    /// </summary>
    public static WaitQueued Queued { get; } = new();
}

public sealed class WaitQueued : Wait
{
}

public sealed class WaitFrame : Wait
{
}

public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Duration = seconds;

    public float Duration { get; }
}

public sealed class WaitOperation : Wait
{
    public WaitOperation(EngineOperation operation) => Operation = operation;

    public EngineOperation Operation { get; }
}

public sealed class WaitTask : Wait
{
    public WaitTask(Task task) => Task = task;

    public Task Task { get; }
}
