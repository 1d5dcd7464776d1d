/*
 * Builds a content folder holding one WAV and one Ogg file twice through the publisher's command
 * line and compares the two sets of bundles byte for byte. The bundles of the first build are then
 * opened by an engine runtime under the same key, to show that format, length and encoded bytes
 * survive. All files go below one temporary folder per test instance, which Dispose removes.
 */
using Engine;
using Engine.Assets;

namespace Integration.Tests.Publisher;

public sealed class SoundPublishTests : IDisposable
{
    private const string Key = "Abcdefgh12345678";
    private readonly string _temp = Directory.CreateTempSubdirectory("publisher-sound").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void Wav_and_ogg_files_become_sound_bundles_that_yield_the_same_samples_and_rebuild_byte_identical()
    {
        // The amplitude of 20000 stays within the 16-bit limit of 32767, so the cast to short
        // never wraps.
        var samples = Enumerable.Range(0, 2000).Select(i => (short)(Math.Sin(i / 7.0) * 20000)).ToArray();
        var wav = SoundClip.FromSamples("match", 22050, 1, samples).EncodedData.ToArray();
        // 44100 frames at 44100 Hz give the duration of 1.0 second asserted at the end.
        var ogg = OggFile(2, 44100, 44100);
        var content = Path.Combine(_temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "AppRes", "Audio"));
        File.WriteAllBytes(Path.Combine(content, "AppRes/Audio/Match.wav"), wav);
        // The mixed-case folder and upper-case extension show that bundle names come out in lower
        // case, while the object names Match and music keep the case of the file.
        File.WriteAllBytes(Path.Combine(content, "AppRes/Audio/music.OGG"), ogg);

        string BuildInto(string name)
        {
            var output = Path.Combine(_temp, name);
            var run = PublisherRun.Start("build", "--content", content, "--out", output, "--version", "1.0.3", "--key", Key, "--launch-scene", "");
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.DoesNotContain("Audio", run.Error);
            return Path.Combine(output, "server");
        }

        var first = BuildInto("a");
        var second = BuildInto("b");
        foreach (var bundle in new[] { "appres/audio/match.wav", "appres/audio/music.ogg" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(first, bundle)), File.ReadAllBytes(Path.Combine(second, bundle)));
        }

        Assert.Contains("appres/audio/match.wav,", File.ReadAllText(Path.Combine(first, "Version.txt")));
        using var runtime = new EngineRuntime();
        runtime.Bundles.SetContentKey(Key);
        var clip = runtime.Bundles.Open(Path.Combine(first, "appres/audio/match.wav"))!.LoadObject<SoundClip>("Match")!;
        Assert.Equal((SoundFormat.Wav, 22050, 1), (clip.Format, clip.SampleRate, clip.Channels));
        Assert.Equal(samples, clip.Samples.ToArray());
        var music = runtime.Bundles.Open(Path.Combine(first, "appres/audio/music.ogg"))!.LoadObject<SoundClip>("music")!;
        Assert.Equal((SoundFormat.Ogg, 1.0), (music.Format, music.DurationSeconds));
        Assert.Equal(ogg, music.EncodedData.ToArray());
    }

    // An identification page and a last page carrying the length: what the Publisher and the engine check.
    private static byte[] OggFile(int channels, int rate, long frames)
    {
        var s = new MemoryStream();
        void Page(long granule, byte[] packet)
        {
            // An Ogg page header has 27 fixed bytes; the 28th is the segment table with its single
            // entry. One entry can only close a packet shorter than 255 bytes. Fields not set
            // here, such as the checksum, stay zero.
            var header = new byte[28];
            "OggS"u8.CopyTo(header);
            BitConverter.TryWriteBytes(header.AsSpan(6), granule);
            header[26] = 1;
            header[27] = (byte)packet.Length;
            s.Write(header);
            s.Write(packet);
        }

        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        // Type byte (1), "vorbis" (6) and version (4) put the channel count at offset 11 and the
        // sample rate at 12.
        id[11] = (byte)channels;
        BitConverter.TryWriteBytes(id.AsSpan(12), rate);
        Page(0, id);
        Page(frames, new byte[] { 5 });
        return s.ToArray();
    }
}
