using System.Text.Json;
using System.Text.Json.Nodes;
using AssetBundleFramework;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Storage;
using GameHot.Rules;

namespace GameHot.Services;

/// <summary>
/// The game's sounds: which clip goes with which moment, read out of the bundles on first use (so a hot update
/// brings new ones like any asset), and the player's sound and music switches from the stored progress.
/// </summary>
public sealed class GameAudio
{
    public const string Folder = "AppRes/Audio/";
    public const string MatchClip = "match";
    public const string SpecialClip = "special";
    public const string WinClip = "win";
    public const string LoseClip = "lose";
    public const string ClickClip = "click";
    public const string MusicClip = "music";

    // A clip that is not in the build is remembered as missing, so it is not looked for on every play.
    private readonly Dictionary<string, SoundClip?> _clips = new(StringComparer.Ordinal);
    private readonly AudioService _audio;

    public GameAudio(EngineRuntime runtime)
    {
        _audio = runtime.Audio;
        Apply(StoredSwitch(runtime.Preferences, "soundOn"), StoredSwitch(runtime.Preferences, "musicOn"));
    }

    public bool SoundOn => !_audio.SoundMuted;

    public bool MusicOn => !_audio.MusicMuted;

    /// <summary>The game's audio of <paramref name="runtime"/>, once the player has pressed Play; none before.</summary>
    public static GameAudio? Of(EngineRuntime runtime) => runtime.FindService<GameAudio>();

    /// <summary>The player's switches (the settings panel calls this; the stored progress keeps them).</summary>
    public void Apply(bool soundOn, bool musicOn)
    {
        _audio.SoundMuted = !soundOn;
        _audio.MusicMuted = !musicOn;
    }

    public void StartMusic() => _audio.PlayMusic(Clip(MusicClip));

    public void StopMusic() => _audio.StopMusic();

    public void Click() => Play(ClickClip);

    public void Win() => Play(WinClip);

    public void Lose() => Play(LoseClip);

    /// <summary>One clearing step of the board: the special's sound when a special fired or was made in it, else the match's.</summary>
    public void Step(MatchGame game)
    {
        for (var c = 0; c < game.Board.Count; c++)
        {
            if (game.WasFired(c) || game.WasCreated(c))
            {
                Play(SpecialClip);
                return;
            }
        }

        Play(MatchClip);
    }

    private void Play(string name) => _audio.PlaySound(Clip(name));

    private SoundClip? Clip(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            // Either encoding will do; the music loop ships as Ogg Vorbis to keep its download small.
            clip = SimpleLoader.Load<SoundClip>(Folder + name + ".ogg") ?? SimpleLoader.Load<SoundClip>(Folder + name + ".wav");
            _clips[name] = clip;
        }

        return clip;
    }

    // Read from the progress record as stored, so the switches hold whichever screen wrote them; on by default.
    private static bool StoredSwitch(StoredPreferences preferences, string name)
    {
        try
        {
            return JsonNode.Parse(preferences.GetString(ProgressStore.Key, "{}")) is JsonObject record
                && record[name] is JsonValue value && value.TryGetValue<bool>(out var on) ? on : true;
        }
        catch (JsonException)
        {
            return true;
        }
    }
}
