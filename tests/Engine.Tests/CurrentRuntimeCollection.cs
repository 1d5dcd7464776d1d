namespace Engine.Tests;

/// <summary>Tests that go through <see cref="EngineRuntime.Current"/> (a static) run alone, not beside other classes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentRuntimeCollection
{
    public const string Name = "current runtime";
}
