using Engine.Assets;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Decodes a clip the engine keeps encoded (Ogg Vorbis) with raylib's own decoder, which needs no audio device,
/// so a headless run can mix it too.
/// </summary>
public static class RaylibSoundDecoder
{
    /// <summary>The clip as 16-bit samples, or none when raylib cannot decode it.</summary>
    public static unsafe SoundClip? Decode(SoundClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory("." + SoundClip.FormatName(clip.Format), clip.EncodedData.ToArray());
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }

        try
        {
            var channels = (int)wave.Channels;
            var count = checked((int)wave.SampleCount * channels);
            var floats = Raylib.LoadWaveSamples(wave);
            var samples = new short[count];
            for (var i = 0; i < count; i++)
            {
                samples[i] = (short)Math.Clamp(floats[i] * 32767f, -32768f, 32767f);
            }

            Raylib.UnloadWaveSamples(floats);
            return channels is 1 or 2 ? SoundClip.FromSamples(clip.Name, (int)wave.SampleRate, channels, samples) : null;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
