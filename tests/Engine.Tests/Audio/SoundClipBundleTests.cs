/*
 * Writes sound clips into a bundle in memory, opens it through the runtime and compares what is
 * loaded. The constructor sets the content key first, since the bundles are written under that
 * same key and cannot be opened without it.
 */
using Engine.Assets;
using Engine.Bundles;
using Formats.Bundles;

namespace Engine.Tests.Audio;

public sealed class SoundClipBundleTests : IDisposable
{
    private const string Key = "Abcdefgh12345678";
    private readonly EngineRuntime _runtime = new();

    public SoundClipBundleTests() => _runtime.Bundles.SetContentKey(Key);

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Wav_and_ogg_clips_come_out_of_a_bundle_as_they_went_in_beside_older_kinds()
    {
        // The ramp starts at -30000 and wraps past the 16-bit limit from i = 386 (32918 becomes
        // -32618), so both signs and large values are covered. As stereo, the 400 samples make 200
        // frames.
        var samples = Enumerable.Range(0, 400).Select(i => (short)((i * 163) - 30000)).ToArray();
        var wav = SoundClip.FromSamples("match", 22050, 2, samples);
        // 64000 frames at 32000 Hz give the 2.0 seconds expected below.
        var oggBytes = TestWaves.Ogg(1, 32000, 64000);
        var file = BundleWriter.Write("appres/audio/sounds.bundle", new[]
        {
            BundleEntry.ForSound(wav),
            BundleEntry.ForSound("music", "ogg", oggBytes),
            BundleEntry.ForSprite(Sprite.FromPng("star", TestPng.Make(2, 2))),
        }, Key);

        var bundle = _runtime.Bundles.FromFileBytes(file, null, out var problem);
        Assert.Null(problem);
        // Object names are found regardless of case.
        var back = bundle!.LoadObject<SoundClip>("MATCH")!;
        Assert.Equal((SoundFormat.Wav, 22050, 2), (back.Format, back.SampleRate, back.Channels));
        Assert.Equal(samples, back.Samples.ToArray());
        var music = bundle.LoadObject<SoundClip>("music")!;
        Assert.Equal((SoundFormat.Ogg, 32000, 2.0), (music.Format, music.SampleRate, music.DurationSeconds));
        Assert.Equal(oggBytes, music.EncodedData.ToArray());
        Assert.NotNull(bundle.LoadObject<Sprite>("star"));
    }

    [Fact]
    public void A_sound_object_that_does_not_decode_is_none_with_a_line_naming_it()
    {
        var file = BundleWriter.Write("appres/audio/bad.wav", new[] { BundleEntry.ForSound("bad", "wav", "not a wave"u8) }, Key);
        var bundle = _runtime.Bundles.FromFileBytes(file, null, out _)!;
        // The bundle itself opens; the bad sound is noticed when it is loaded, giving null and a
        // message naming object and bundle.
        Assert.Null(bundle.LoadObject("bad"));
        Assert.Contains(_runtime.Capture.Messages, m => m.Contains("The object bad of the bundle appres/audio/bad.wav cannot be read: Sound clip bad: not a WAV file"));
    }
}
