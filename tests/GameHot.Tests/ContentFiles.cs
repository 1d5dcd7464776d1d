/*
 * Finds the content folder through metadata built into the test assembly, and reads levels from
 * its two level folders.
 */
using System.Reflection;
using GameHot.Rules;

namespace GameHot.Tests;

/// <summary>The game's content folder and its level files.</summary>
internal static class ContentFiles
{
    public static string Folder { get; } = typeof(ContentFiles).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ContentFolder").Value!;

    public static IEnumerable<string> LevelFiles() =>
        Directory.GetFiles(Path.Combine(Folder, "AppRes", "Levels"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(Folder, "AppRes", "LevelPack"), "*.json"))
            .OrderBy(Path.GetFileName, StringComparer.Ordinal);

    /// <summary>
    /// The id is padded to two digits, so 2 reads level02.json. Single throws when the file is
    /// missing or is in both folders.
    /// </summary>
    public static LevelData Level(int id) =>
        LevelData.Parse(File.ReadAllText(LevelFiles().Single(f => Path.GetFileName(f) == $"level{id:00}.json")));
}
