namespace GameHot.Tests;

/// <summary>Tests that drive the game layer's process-wide statics (loaders, settings) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameLayerCollection
{
    public const string Name = "Game layer";
}
