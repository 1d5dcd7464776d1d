namespace Integration.Tests;

/// <summary>
/// Tests that drive the game layer, whose classes keep their state in statics under fixed names (settings,
/// managers, the bridge, the bundle cache, the download folders), run one at a time, after the others; each
/// starts from <see cref="GameLayer.Reset"/>. So do the boots of the desktop executable, which count frames of
/// real time and would miss their budget on a machine busy with the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameLayerCollection
{
    public const string Name = "game layer";
}
