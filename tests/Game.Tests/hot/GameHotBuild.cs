using System.Reflection;

namespace Game.Tests.Hot;

/// <summary>The build output of game/GameHot: the game module and the "aot" folder of its metadata images.</summary>
internal static class GameHotBuild
{
    public static string Folder { get; } = typeof(GameHotBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameHotOutput").Value!;

    public static string ModulePath => Path.Combine(Folder, "GameHot.dll");

    public static string ImagesFolder => Path.Combine(Folder, "aot");
}
