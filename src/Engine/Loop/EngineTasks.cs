namespace Engine.Loop;

/// <summary>The awaitable waits of the current runtime, for code that has no component at hand.</summary>
public static class EngineTasks
{
    public static Task NextFrame(CancellationToken cancellation = default) => EngineRuntime.Current.Tasks.NextFrame(cancellation);

    public static Task Delay(float seconds, CancellationToken cancellation = default) =>
        EngineRuntime.Current.Tasks.Delay(seconds, cancellation);

    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellation = default) =>
        EngineRuntime.Current.Tasks.WaitWhile(condition, cancellation);

    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default) =>
        EngineRuntime.Current.Tasks.WaitUntil(condition, cancellation);
}
