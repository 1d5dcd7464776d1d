/*
 * Mixes lists of timed audio events to a WAV file and reads the result back to check levels at
 * chosen moments. Level makes clips of one constant value, Mix writes and decodes the file, and At
 * picks a sample by time, so an expected value is the plain sum of level times volume of whatever
 * sounds then.
 */
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class SoundMixerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mix").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A constant level is easy to find again after resampling: every mixed frame of the clip carries it.
    private static SoundClip Level(string name, int rate, short level, double seconds, int channels = 1) =>
        SoundClip.FromSamples(name, rate, channels, Enumerable.Repeat(level, (int)(rate * seconds) * channels).ToArray());

    private short[] Mix(double end, out IReadOnlyList<string> problems, params AudioEvent[] events) => Mix(end, null, out problems, events);

    /// <summary>
    /// Writes into a folder that does not exist at first, so the mixer has to create it. The checks
    /// here hold for each mix: stereo at the output rate, and no ".part" file left behind.
    /// </summary>
    private short[] Mix(double end, Func<SoundClip, SoundClip?>? decode, out IReadOnlyList<string> problems, params AudioEvent[] events)
    {
        var path = Path.Combine(_dir, "sub", "out.wav");
        problems = SoundMixer.WriteWav(events, end, path, decode);
        var clip = SoundClip.FromEncoded("out", "wav", File.ReadAllBytes(path));
        Assert.Equal((SoundMixer.OutputRate, 2), (clip.SampleRate, clip.Channels));
        Assert.False(File.Exists(path + ".part"));
        return clip.Samples.ToArray();
    }

    // The left channel at second t of the mix.
    private static short At(short[] mix, double t) => mix[(int)(t * SoundMixer.OutputRate) * 2];

    [Fact]
    public void Sounds_sit_where_they_started_and_music_loops_until_it_stops_with_its_volume_changes()
    {
        var hit = Level("hit", 22050, 1000, 0.25);
        var music = Level("music", 8000, 2000, 0.5);
        var mix = Mix(
            3.0,
            out var problems,
            new AudioEvent(0.2, AudioEventKind.MusicStart, music, 1f),
            new AudioEvent(0.5, AudioEventKind.Sound, hit, 0.5f),
            new AudioEvent(1.6, AudioEventKind.MusicVolume, null, 0f),
            new AudioEvent(1.8, AudioEventKind.MusicVolume, null, 0.5f),
            new AudioEvent(2.5, AudioEventKind.MusicStop, null, 0f));

        Assert.Empty(problems);
        Assert.Equal(3 * SoundMixer.OutputRate * 2, mix.Length);
        // Music runs from 0.2 s. At 0.6 s the hit adds 1000 * 0.5, giving 2500, and it has ended
        // by 0.8 s. At 1.5 s the half-second clip is in its third pass. The volume is 0 at 1.7 s,
        // half at 2.0 s, and the music has stopped by 2.7 s.
        Assert.Equal(
            new short[] { 0, 2000, 2500, 2000, 2000, 0, 1000, 0 },
            new[] { 0.1, 0.3, 0.6, 0.8, 1.5, 1.7, 2.0, 2.7 }.Select(t => At(mix, t)).ToArray());
    }

    [Fact]
    public void Loud_overlaps_are_clipped_stereo_keeps_its_sides_and_an_ogg_clip_is_left_out_and_said_so()
    {
        var loud = Level("loud", 44100, 30000, 0.5);
        // The 44100 interleaved values are 22050 frames, half a second, with 100 on the left and
        // -100 on the right.
        var stereo = SoundClip.FromSamples("sides", 44100, 2, Enumerable.Range(0, 44100).Select(i => (short)(i % 2 == 0 ? 100 : -100)).ToArray());
        var ogg = SoundClip.FromEncoded("song", "ogg", TestWaves.Ogg(2, 44100, 44100));
        var mix = Mix(
            1.0,
            out var problems,
            new AudioEvent(0, AudioEventKind.Sound, loud, 1f),
            new AudioEvent(0, AudioEventKind.Sound, loud, 1f),
            new AudioEvent(0.6, AudioEventKind.Sound, stereo, 1f),
            new AudioEvent(0.6, AudioEventKind.MusicStart, ogg, 1f),
            new AudioEvent(0.7, AudioEventKind.Sound, ogg, 1f));

        // Two clips of 30000 add up to 60000, which must be held at 32767 and not wrap to a
        // negative value.
        Assert.Equal(short.MaxValue, At(mix, 0.1));
        // At 0.8 s the loud clips are over and the Ogg clip adds nothing, so the stereo clip is
        // heard alone.
        var frame = (int)(0.8 * SoundMixer.OutputRate) * 2;
        Assert.Equal((100, -100), (mix[frame], mix[frame + 1]));
        // The Ogg clip occurs in two events but is reported once.
        Assert.Equal("the clip song (ogg) has no samples the engine can mix; it is left out", Assert.Single(problems));
    }

    [Fact]
    public void The_hosts_decoder_stands_in_for_an_encoded_clip_once_and_one_it_cannot_decode_is_left_out()
    {
        var song = SoundClip.FromEncoded("song", "ogg", TestWaves.Ogg(1, 44100, 44100));
        var broken = SoundClip.FromEncoded("broken", "ogg", TestWaves.Ogg(1, 44100, 44100));
        var asked = new List<string>();
        SoundClip? Decode(SoundClip clip)
        {
            asked.Add(clip.Name);
            return clip == song ? Level("song", 44100, 1500, 1.0) : null;
        }

        var mix = Mix(
            2.0,
            Decode,
            out var problems,
            new AudioEvent(0, AudioEventKind.MusicStart, song, 1f),
            new AudioEvent(0.5, AudioEventKind.Sound, song, 1f),
            new AudioEvent(0.5, AudioEventKind.Sound, broken, 1f));

        // At 0.2 s the music plays alone, at 0.7 s the sound doubles it, and at 1.6 s the sound
        // has ended while the music is in its second pass.
        Assert.Equal(new short[] { 1500, 3000, 1500 }, new[] { 0.2, 0.7, 1.6 }.Select(t => At(mix, t)).ToArray());
        // song is used by two events yet decoded once, so the mixer must remember a decoded clip.
        Assert.Equal(new[] { "song", "broken" }, asked);
        Assert.Equal("the clip broken (ogg) has no samples the engine can mix; it is left out", Assert.Single(problems));
    }
}
