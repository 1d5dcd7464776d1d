namespace Engine.Tests.Bundles;

/// <summary>The bundle key, the open-bundle registry and the atlas registry are process-wide: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "process-wide asset state";
}
