using Engine.Assets;
using Engine.Loop;

namespace Engine.Audio;

/// <summary>
/// The headless host's sink: keeps what would have played, with the time it started, so tests can ask which
/// clips a run played and <see cref="SoundMixer"/> can write it into a WAV file.
/// </summary>
public sealed class RecordingAudioSink : IAudioSink
{
    private readonly IRealClock _clock;
    // Room for a long run up front: recording a sound during play does not allocate in the frame loop.
    private readonly List<AudioEvent> _events = new(4096);

    public RecordingAudioSink(IRealClock clock) => _clock = clock;

    /// <summary>Every event so far, in order.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    public double Now => _clock.RealtimeSinceStartup;

    /// <summary>The names of the clips started as sounds, in order.</summary>
    public IEnumerable<string> SoundsPlayed() =>
        _events.Where(e => e.Kind == AudioEventKind.Sound).Select(e => e.ClipName);

    public void PlaySound(SoundClip clip, float volume) => Add(AudioEventKind.Sound, clip, volume);

    public void PlayMusic(SoundClip clip, float volume) => Add(AudioEventKind.MusicStart, clip, volume);

    public void SetMusicVolume(float volume) => Add(AudioEventKind.MusicVolume, null, volume);

    public void StopMusic() => Add(AudioEventKind.MusicStop, null, 0);

    public void Update()
    {
    }

    private void Add(AudioEventKind kind, SoundClip? clip, float volume) => _events.Add(new AudioEvent(Now, kind, clip, volume));
}
