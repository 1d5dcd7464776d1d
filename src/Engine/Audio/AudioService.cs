using Engine.Assets;
using Engine.Log;

namespace Engine.Audio;

/// <summary>
/// The runtime's sound: effects played once and one music loop, with the player's volume and mute for each.
/// The host gives it a sink (the audio device, silence, a recording); until then nothing is heard. Settings
/// changes reach music that is playing at once. Main thread only.
/// </summary>
public sealed class AudioService
{
    private readonly EngineLog _log;
    private IAudioSink _sink = SilentAudioSink.Instance;
    private float _soundVolume = 1f;
    private float _musicVolume = 1f;
    private bool _soundMuted;
    private bool _musicMuted;

    public AudioService(EngineLog log) => _log = log;

    /// <summary>Where the sound goes. A new sink takes over the music that is playing.</summary>
    public IAudioSink Sink
    {
        get => _sink;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _sink))
            {
                return;
            }

            _sink.StopMusic();
            _sink = value;
            if (Music is { } music)
            {
                _sink.PlayMusic(music, MusicLevel);
            }
        }
    }

    /// <summary>The music loop playing (or paused by mute), or none.</summary>
    public SoundClip? Music { get; private set; }

    /// <summary>Effects' volume, 0 to 1; values outside are taken to the nearest end.</summary>
    public float SoundVolume
    {
        get => _soundVolume;
        set => _soundVolume = Level(value, nameof(SoundVolume));
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Level(value, nameof(MusicVolume));
            MusicLevelChanged();
        }
    }

    public bool SoundMuted
    {
        get => _soundMuted;
        set => _soundMuted = value;
    }

    /// <summary>Muted music keeps its place in the loop and is heard again where it is when unmuted.</summary>
    public bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            if (_musicMuted != value)
            {
                _musicMuted = value;
                MusicLevelChanged();
            }
        }
    }

    private float MusicLevel => _musicMuted ? 0f : _musicVolume;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (0 to 1) times the effects' volume; nothing when muted.</summary>
    public void PlaySound(SoundClip? clip, float volume = 1f)
    {
        if (clip is null)
        {
            return;
        }

        var level = _soundMuted ? 0f : _soundVolume * Math.Clamp(volume, 0f, 1f);
        if (level > 0f)
        {
            _sink.PlaySound(clip, level);
        }
    }

    /// <summary>Loops <paramref name="clip"/> as the music; the loop that plays already goes on undisturbed.</summary>
    public void PlayMusic(SoundClip? clip)
    {
        if (clip is null || ReferenceEquals(clip, Music))
        {
            return;
        }

        Music = clip;
        _sink.PlayMusic(clip, MusicLevel);
    }

    public void StopMusic()
    {
        if (Music is not null)
        {
            Music = null;
            _sink.StopMusic();
        }
    }

    /// <summary>Once a frame, from the runtime's tick.</summary>
    public void Update() => _sink.Update();

    private void MusicLevelChanged()
    {
        if (Music is not null)
        {
            _sink.SetMusicVolume(MusicLevel);
        }
    }

    private float Level(float value, string what)
    {
        if (float.IsNaN(value))
        {
            _log.Warning($"Audio: {what} NaN is not a volume; it stays {(what == nameof(SoundVolume) ? _soundVolume : _musicVolume)}.");
            return what == nameof(SoundVolume) ? _soundVolume : _musicVolume;
        }

        return Math.Clamp(value, 0f, 1f);
    }
}
