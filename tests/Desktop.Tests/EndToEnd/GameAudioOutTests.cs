using System.Globalization;
using Engine.Assets;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// What a headless level sounds like: ./run.sh with --audio-out, then the mix is checked for the music and
/// searched for the clips the event list names, each where it says, against the game's own sound files.
/// </summary>
public sealed class GameAudioOutTests
{
    private const int Rate = 44100;

    [Fact]
    public async Task A_scripted_level_mixes_the_music_from_its_start_and_plays_the_match_special_and_win_clips()
    {
        using var run = new DevelopmentRun();
        var (events, mix) = await PlayLevel(run);

        var music = events[0];
        Assert.Equal(("MusicStart", "music", 1f), (music.Kind, music.Clip, music.Volume));
        Assert.Equal(0, Peak(mix, 0, music.Time - 0.05));
        Assert.True(Rms(mix, music.Time + 0.1, music.Time + 1) > 0.02, "the music is silent");
        Assert.Superset(new HashSet<string> { "match", "special", "win" }, events.Where(e => e.Kind == "Sound").Select(e => e.Clip).ToHashSet());
    }

    [Fact]
    public async Task With_the_music_switched_off_in_the_progress_each_effect_in_the_mix_is_its_own_clip()
    {
        // The player's switch, as the settings keep it: the music starts muted, so the effects can be compared alone.
        using var run = new DevelopmentRun();
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "prefs.json"), """{"Match.Progress":"{\"musicOn\":false}"}""");
        var (events, mix) = await PlayLevel(run);
        var clips = new[] { "match", "special", "win", "lose", "click" }.ToDictionary(n => n, Clip);

        Assert.Equal(("MusicStart", "music", 0f), (events[0].Kind, events[0].Clip, events[0].Volume));
        foreach (var name in new[] { "match", "special", "win" })
        {
            // The first time the clip plays alone, so no other effect is mixed into what is compared.
            double Seconds(string clipName) => clips[clipName].Length / (double)Rate;
            var (time, _, _, _) = events.First(e => e.Kind == "Sound" && e.Clip == name
                && !events.Any(o => o.Kind == "Sound" && o != e && o.Time < e.Time + Seconds(name) && o.Time + Seconds(o.Clip) > e.Time));
            var heard = mix.AsSpan(Frame(time), clips[name].Length).ToArray();
            var best = clips.MaxBy(c => Likeness(heard, c.Value)).Key;
            Assert.True(best == name, $"at {time:0.000} s the mix sounds like {best}, not {name}");
            Assert.True(Likeness(heard, clips[name]) > 0.95, $"{name} at {time:0.000} s is only {Likeness(heard, clips[name]):0.00} like its clip");
        }
    }

    private static async Task<((double Time, string Kind, string Clip, float Volume)[] Events, float[] Mix)> PlayLevel(DevelopmentRun run)
    {
        var wav = run.TempPath("level.wav");
        var (code, output) = await run.RunAsync("--headless", "--consent", "yes", "--autoplay", "--frames", "6000", "--audio-out", wav);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Matches(@"Level 1 won: score \d+", output);
        Assert.DoesNotContain("Audio out:", output);
        var events = File.ReadAllLines(Path.ChangeExtension(wav, ".events.txt")).Select(Parse).ToArray();
        return (events, Left(SoundClip.FromEncoded("mix", "wav", File.ReadAllBytes(wav))));
    }

    private static (double Time, string Kind, string Clip, float Volume) Parse(string line)
    {
        var parts = line.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), parts[1], parts[2], float.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    private static int Frame(double seconds) => (int)Math.Round(seconds * Rate);

    // The game's clip at the mix's rate, as floats.
    private static float[] Clip(string name)
    {
        var file = Path.Combine(DevelopmentRun.RepositoryRoot, "game", "content", "AppRes", "Audio", name + ".wav");
        var clip = SoundClip.FromEncoded(name, "wav", File.ReadAllBytes(file));
        var source = Left(clip);
        var result = new float[(int)(clip.DurationSeconds * Rate)];
        for (var i = 0; i < result.Length; i++)
        {
            var at = i * (clip.SampleRate / (double)Rate);
            var k = (int)at;
            var next = Math.Min(k + 1, source.Length - 1);
            result[i] = (float)(source[k] + ((source[next] - source[k]) * (at - k)));
        }

        return result;
    }

    private static float[] Left(SoundClip clip)
    {
        var samples = clip.Samples.Span;
        var left = new float[clip.FrameCount];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = samples[i * clip.Channels] / 32768f;
        }

        return left;
    }

    // Normalised correlation over all that was heard, the clip silent past its end: a short clip that fits only
    // the first milliseconds is not like a longer sound.
    private static double Likeness(float[] heard, float[] clip)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < heard.Length; i++)
        {
            var c = i < clip.Length ? clip[i] : 0f;
            ab += heard[i] * c;
            aa += heard[i] * heard[i];
            bb += c * c;
        }

        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    private static float Peak(float[] mix, double from, double to) =>
        mix.AsSpan(Frame(from), Frame(to) - Frame(from)).ToArray().Select(Math.Abs).DefaultIfEmpty(0).Max();

    private static double Rms(float[] mix, double from, double to)
    {
        var part = mix.AsSpan(Frame(from), Frame(to) - Frame(from));
        double sum = 0;
        foreach (var v in part)
        {
            sum += v * v;
        }

        return Math.Sqrt(sum / part.Length);
    }
}
