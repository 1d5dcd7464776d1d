using Engine.Assets;
using Engine.Audio;
using Engine.Log;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// The window's sink: raylib's audio device. Each clip is decoded once into a few voices (aliases sharing its
/// samples) so quick repeats overlap instead of cutting each other off; the music is a voice of its own that
/// <see cref="Update"/> starts again whenever it ends.
/// </summary>
public sealed class RaylibAudioSink : IAudioSink, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly EngineLog _log;
    private readonly Dictionary<SoundClip, Voices?> _loaded = new();
    private Sound _music;
    private bool _musicOn;

    private RaylibAudioSink(EngineLog log) => _log = log;

    /// <summary>Opens the audio device; without one, the silent sink and one line in the log saying so.</summary>
    public static IAudioSink Open(EngineLog log)
    {
        if (!AudioDeviceProbe.MayHaveDevice(Environment.GetEnvironmentVariable))
        {
            log.Info("Audio: this machine has no audio device; the game runs without sound.");
            return SilentAudioSink.Instance;
        }

        // raylib's own warnings would be a second and third line about the same missing device.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("Audio: this machine has no audio device; the game runs without sound.");
            return SilentAudioSink.Instance;
        }

        return new RaylibAudioSink(log);
    }

    public void PlaySound(SoundClip clip, float volume)
    {
        if (Load(clip) is { } voices)
        {
            var sound = voices.Next();
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }
    }

    public void PlayMusic(SoundClip clip, float volume)
    {
        StopMusic();
        if (Load(clip) is { } voices)
        {
            _music = voices.Music;
            _musicOn = true;
            Raylib.SetSoundVolume(_music, volume);
            Raylib.PlaySound(_music);
        }
    }

    public void SetMusicVolume(float volume)
    {
        if (_musicOn)
        {
            Raylib.SetSoundVolume(_music, volume);
        }
    }

    public void StopMusic()
    {
        if (_musicOn)
        {
            Raylib.StopSound(_music);
            _musicOn = false;
        }
    }

    public void Update()
    {
        if (_musicOn && !Raylib.IsSoundPlaying(_music))
        {
            Raylib.PlaySound(_music);
        }
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in _loaded.Values)
        {
            voices?.Unload();
        }

        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private Voices? Load(SoundClip clip)
    {
        if (_loaded.TryGetValue(clip, out var known))
        {
            return known;
        }

        var extension = "." + SoundClip.FormatName(clip.Format);
        var wave = Raylib.LoadWaveFromMemory(extension, clip.EncodedData.ToArray());
        Voices? voices = null;
        if (Raylib.IsWaveValid(wave))
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            voices = Raylib.IsSoundValid(sound) ? new Voices(sound) : null;
        }

        if (voices is null)
        {
            // Asked for again it stays silent, without a line per play.
            _log.Warning($"Audio: the sound clip {clip.Name} ({extension}) cannot be decoded by the audio device; it is not heard.");
        }

        _loaded[clip] = voices;
        return voices;
    }

    private sealed class Voices
    {
        private readonly Sound[] _voices = new Sound[VoicesPerClip];
        private int _next;

        public Voices(Sound sound)
        {
            _voices[0] = sound;
            for (var i = 1; i < VoicesPerClip; i++)
            {
                _voices[i] = Raylib.LoadSoundAlias(sound);
            }

            Music = Raylib.LoadSoundAlias(sound);
        }

        /// <summary>A voice of its own, so effects of the same clip never stop the music.</summary>
        public Sound Music { get; }

        public Sound Next()
        {
            var sound = _voices[_next];
            _next = (_next + 1) % VoicesPerClip;
            return sound;
        }

        public void Unload()
        {
            Raylib.UnloadSoundAlias(Music);
            for (var i = VoicesPerClip - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(_voices[i]);
            }

            Raylib.UnloadSound(_voices[0]);
        }
    }
}
