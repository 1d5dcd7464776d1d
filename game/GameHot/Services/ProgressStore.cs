using System.Text.Json;
using Engine.Storage;

namespace GameHot.Services;

/// <summary>
/// The player's progress in the stored preferences, under one key as one JSON record: every change is one
/// atomic write of the preferences file, so a kill never leaves half a win behind.
/// </summary>
public sealed class ProgressStore
{
    public const string Key = "Match.Progress";

    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    private readonly StoredPreferences _preferences;

    public ProgressStore(StoredPreferences preferences)
    {
        _preferences = preferences;
        Data = Read(preferences);
    }

    public ProgressData Data { get; }

    public void Save() => _preferences.SetString(Key, JsonSerializer.Serialize(Data, s_json));

    // A damaged record starts the player over rather than stopping the game; the text stays until the next save.
    private static ProgressData Read(StoredPreferences preferences)
    {
        var text = preferences.GetString(Key, string.Empty);
        if (text.Length == 0)
        {
            return new ProgressData();
        }

        try
        {
            return (JsonSerializer.Deserialize<ProgressData>(text, s_json) ?? new ProgressData()).Normalised();
        }
        catch (JsonException)
        {
            return new ProgressData();
        }
    }
}
