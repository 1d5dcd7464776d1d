/*
 * Drives the runtime's audio service and checks what it sends to its sink. The constructor puts a
 * recording sink on the runtime, and the tests compare the recorded events, flattened to text by
 * Log, with the volumes and order expected. The last test uses a second runtime that keeps its
 * default sink.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Loop;

namespace Engine.Tests.Audio;

public sealed class AudioServiceTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly RecordingAudioSink _sink;
    private readonly SoundClip _click = SoundClip.FromSamples("click", 8000, 1, new short[80]);
    private readonly SoundClip _loop = SoundClip.FromSamples("loop", 8000, 1, new short[800]);

    public AudioServiceTests()
    {
        // The sink reads the runtime's own clock, so Tick moves the times stamped on events.
        _sink = new RecordingAudioSink(_runtime.RealClock);
        _runtime.Audio.Sink = _sink;
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Empty clip names are dropped, so a volume change reads "MusicVolume 0" with no double space.
    /// </summary>
    private string Log => string.Join(" | ", _sink.Events.Select(e => string.Join(' ', new[] { e.Kind.ToString(), e.ClipName, e.Volume.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) }.Where(p => p.Length > 0))));

    [Fact]
    public void Sounds_take_the_effects_volume_and_mute_and_are_stamped_with_real_time()
    {
        var audio = _runtime.Audio;
        audio.PlaySound(_click);
        _runtime.Tick(0.5f);
        audio.SoundVolume = 0.5f;
        audio.PlaySound(_click, 0.5f);
        audio.SoundMuted = true;
        audio.PlaySound(_click);
        audio.SoundMuted = false;
        audio.SoundVolume = 7f;
        audio.PlaySound(_click, -1f);
        audio.PlaySound(null);
        audio.PlaySound(_click);

        // Three of the six calls are heard: the first at 1, the second at 0.5 * 0.5 = 0.25, the
        // last at 1 because the volume of 7 is limited to 1. The muted call, the negative volume
        // and the null clip leave no event.
        Assert.Equal("Sound click 1 | Sound click 0.25 | Sound click 1", Log);
        Assert.Equal(new[] { 0.0, 0.5, 0.5 }, _sink.Events.Select(e => Math.Round(e.Time, 3)));
    }

    [Fact]
    public void Music_loops_once_keeps_its_place_under_mute_and_moves_to_a_new_sink()
    {
        var audio = _runtime.Audio;
        audio.MusicVolume = 0.8f;
        audio.PlayMusic(_loop);
        audio.PlayMusic(_loop);
        audio.MusicMuted = true;
        audio.MusicMuted = true;
        audio.MusicVolume = 0.4f;
        audio.MusicMuted = false;
        // Starting the same clip again adds nothing. The three assignments made under mute give
        // two events at 0, and the 0.4 set meanwhile is heard on unmuting.
        Assert.Equal("MusicStart loop 0.8 | MusicVolume 0 | MusicVolume 0 | MusicVolume 0.4", Log);

        // Replacing the sink while music plays stops it on the old one and starts it on the new
        // one at the current volume.
        var next = new RecordingAudioSink(new ManualRealClock());
        audio.Sink = next;
        Assert.Equal(AudioEventKind.MusicStop, _sink.Events[^1].Kind);
        Assert.Equal((AudioEventKind.MusicStart, "loop", 0.4f), (next.Events[0].Kind, next.Events[0].ClipName, next.Events[0].Volume));

        audio.StopMusic();
        audio.StopMusic();
        Assert.Null(audio.Music);
        // One start and one stop: the second StopMusic sends nothing.
        Assert.Equal(2, next.Events.Count);
    }

    [Fact]
    public void A_runtime_no_host_gave_a_sink_plays_silently_and_a_nan_volume_is_ignored()
    {
        using var runtime = new EngineRuntime();
        Assert.Same(SilentAudioSink.Instance, runtime.Audio.Sink);
        runtime.Audio.PlaySound(_click);
        runtime.Audio.PlayMusic(_loop);
        runtime.Tick(0.1f);

        runtime.Audio.MusicVolume = 0.3f;
        runtime.Audio.MusicVolume = float.NaN;
        // NaN leaves the earlier value in place and is reported as a message.
        Assert.Equal(0.3f, runtime.Audio.MusicVolume);
        Assert.Contains(runtime.Capture.Messages, l => l.Contains("MusicVolume NaN is not a volume"));
        Assert.Throws<ArgumentNullException>(() => runtime.Audio.Sink = null!);
    }
}
