using AssetBundleFramework;
using Engine.Assets;
using GameHot.Rules;

namespace GameHot.Services;

/// <summary>
/// The level files: levels 1 to 6 ship with the game (text assets of the boot's bundles); levels 7 to 12 are the
/// on-demand pack, fetched through the awaitable loader (which refreshes each file against the on-demand list)
/// the first time it is opened and read from disk afterwards.
/// </summary>
public sealed class LevelSource
{
    public const int Count = 12;
    public const int FirstPackLevel = 7;

    /// <summary>The stored preference that says the pack was fetched once (its files are on disk since).</summary>
    public const string FetchedKey = "Match.PackFetched";

    private readonly Dictionary<int, LevelData> _pack = new();

    public static bool IsPackLevel(int id) => id >= FirstPackLevel;

    public static string PathOf(int id) => (IsPackLevel(id) ? "AppRes/LevelPack/" : "AppRes/Levels/") + $"level{id:00}.json";

    /// <summary>Whether the pack has been fetched in this session.</summary>
    public bool HasPack => _pack.Count == Count - FirstPackLevel + 1;

    /// <summary>A shipped level, or a pack level once fetched.</summary>
    /// <exception cref="InvalidOperationException">The level file is missing or not a level.</exception>
    public LevelData Get(int id)
    {
        if (IsPackLevel(id))
        {
            return _pack.TryGetValue(id, out var fetched) ? fetched : throw new InvalidOperationException($"Level {id} is in the level pack, which is not fetched yet.");
        }

        var text = SimpleLoader.LoadTextAsset(PathOf(id)[..^5], ".json") ?? throw new InvalidOperationException($"The level file {PathOf(id)} is missing.");
        return LevelData.Parse(text, PathOf(id));
    }

    /// <summary>Fetches the pack's files one by one, reporting each as done; false when one could not be had (try again later).</summary>
    public async Task<bool> FetchPack(Action<int, int> progress)
    {
        var total = Count - FirstPackLevel + 1;
        for (var id = FirstPackLevel; id <= Count; id++)
        {
            if (!_pack.ContainsKey(id))
            {
                var text = await LoadPackText(id);
                if (text is null)
                {
                    return false;
                }

                _pack[id] = LevelData.Parse(text, PathOf(id));
            }

            progress(id - FirstPackLevel + 1, total);
        }

        return true;
    }

    private static async Task<string?> LoadPackText(int id)
    {
        TextAsset? asset = null;
        try
        {
            asset = await SimpleLoader.Load_Async<TextAsset>(PathOf(id));
        }
        catch (Exception)
        {
            // The on-demand list could not be read (no resource address yet): the boot's copy, if any, below.
        }

        // A tree published without the pack on demand carries it in the boot's bundles.
        return (asset ?? SimpleLoader.Load<TextAsset>(PathOf(id)))?.Text;
    }
}
