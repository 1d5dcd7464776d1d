using Engine.Loop;

namespace Engine.Tests;

/// <summary>An engine operation finished by the test, from any thread or at once on the main thread.</summary>
internal sealed class TestOperation : EngineOperation
{
    public TestOperation(EngineRuntime runtime)
        : base(runtime.MainQueue)
    {
    }

    public void FinishFromAnyThread() => CompleteFromAnyThread();

    public void FinishNow() => CompleteNow();
}
