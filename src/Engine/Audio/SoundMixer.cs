using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Mixes a recording into a 16-bit stereo WAV file at 44.1 kHz, from second 0 of the runtime to the end time:
/// each sound where it started, the music looping between its start and its stop with its volume changes.
/// Works a second at a time, so a long run needs little memory. Clips the engine cannot decode itself (Ogg
/// Vorbis) go through the host's decoder when it has one; without, they are left out, and said so.
/// </summary>
public static class SoundMixer
{
    public const int OutputRate = 44100;

    /// <summary>Writes the mix to <paramref name="path"/> (replaced whole, never half written). Returns what was left out and why.</summary>
    public static IReadOnlyList<string> WriteWav(IReadOnlyList<AudioEvent> events, double endTime, string path, Func<SoundClip, SoundClip?>? decode = null)
    {
        var problems = new List<string>();
        var voices = Voices(Decoded(events, decode), endTime, problems);
        var frames = (long)Math.Ceiling(Math.Max(0, endTime) * OutputRate);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".part";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            WaveFile.WriteHeader(file, OutputRate, 2, frames * 2);
            var mix = new float[OutputRate * 2];
            var bytes = new byte[mix.Length * 2];
            for (long start = 0; start < frames; start += OutputRate)
            {
                var count = (int)Math.Min(OutputRate, frames - start);
                Array.Clear(mix);
                foreach (var voice in voices)
                {
                    voice.AddTo(mix, start, count);
                }

                for (var i = 0; i < count * 2; i++)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)Math.Clamp(mix[i], -32768f, 32767f));
                }

                file.Write(bytes, 0, count * 4);
            }

            file.Flush(true);
        }

        File.Move(temporary, full, overwrite: true);
        return problems;
    }

    private static List<Voice> Voices(IReadOnlyList<AudioEvent> events, double endTime, List<string> problems)
    {
        var voices = new List<Voice>();
        Voice? music = null;
        void EndMusic(double at)
        {
            if (music is not null)
            {
                music.End = Frame(at);
                voices.Add(music);
                music = null;
            }
        }

        foreach (var e in events)
        {
            if (e.Time > endTime)
            {
                break;
            }

            switch (e.Kind)
            {
                case AudioEventKind.Sound when Mixable(e.Clip!, problems):
                    var sound = new Voice(e.Clip!, e.Volume, Frame(e.Time), loop: false);
                    sound.End = sound.Origin + (long)Math.Ceiling(e.Clip!.FrameCount * (double)OutputRate / e.Clip.SampleRate);
                    voices.Add(sound);
                    break;
                case AudioEventKind.MusicStart:
                    EndMusic(e.Time);
                    music = Mixable(e.Clip!, problems) ? new Voice(e.Clip!, e.Volume, Frame(e.Time), loop: true) : null;
                    break;
                case AudioEventKind.MusicVolume when music is not null:
                    // The loop goes on where it is: a new stretch with the same origin and the new volume.
                    var origin = music.Origin;
                    var clip = music.Clip;
                    EndMusic(e.Time);
                    music = new Voice(clip, e.Volume, origin, loop: true) { Begin = Frame(e.Time) };
                    break;
                case AudioEventKind.MusicStop:
                    EndMusic(e.Time);
                    break;
            }
        }

        EndMusic(endTime);
        return voices;
    }

    // Each encoded clip decoded once, standing in for itself in every event that names it.
    private static IReadOnlyList<AudioEvent> Decoded(IReadOnlyList<AudioEvent> events, Func<SoundClip, SoundClip?>? decode)
    {
        if (decode is null)
        {
            return events;
        }

        var done = new Dictionary<SoundClip, SoundClip?>();
        return events.Select(e =>
        {
            if (e.Clip is not { HasSamples: false } clip)
            {
                return e;
            }

            if (!done.TryGetValue(clip, out var decoded))
            {
                decoded = decode(clip);
                done[clip] = decoded;
            }

            return decoded is null ? e : e with { Clip = decoded };
        }).ToArray();
    }

    private static long Frame(double seconds) => (long)Math.Round(Math.Max(0, seconds) * OutputRate);

    private static bool Mixable(SoundClip clip, List<string> problems)
    {
        if (clip.HasSamples && clip.FrameCount > 0)
        {
            return true;
        }

        var problem = $"the clip {clip.Name} ({SoundClip.FormatName(clip.Format)}) has no samples the engine can mix; it is left out";
        if (!problems.Contains(problem))
        {
            problems.Add(problem);
        }

        return false;
    }

    private sealed class Voice
    {
        public Voice(SoundClip clip, float volume, long origin, bool loop)
        {
            Clip = clip;
            Volume = volume;
            Origin = origin;
            Begin = origin;
            Loop = loop;
        }

        public SoundClip Clip { get; }

        public float Volume { get; }

        /// <summary>The output frame where the clip's first frame plays.</summary>
        public long Origin { get; }

        /// <summary>The first output frame this voice is heard in.</summary>
        public long Begin { get; init; }

        public long End { get; set; } = long.MaxValue;

        public bool Loop { get; }

        public void AddTo(float[] mix, long blockStart, int count)
        {
            var from = Math.Max(Begin, blockStart);
            var to = Math.Min(End, blockStart + count);
            if (from >= to || Volume <= 0f)
            {
                return;
            }

            var samples = Clip.Samples.Span;
            var channels = Clip.Channels;
            var length = Clip.FrameCount;
            var step = Clip.SampleRate / (double)OutputRate;
            for (var f = from; f < to; f++)
            {
                var position = (f - Origin) * step;
                var index = (long)position;
                if (Loop)
                {
                    index %= length;
                }
                else if (index >= length)
                {
                    break;
                }

                var next = index + 1 < length ? index + 1 : Loop ? 0 : index;
                var weight = (float)(position - Math.Floor(position));
                var o = (int)(f - blockStart) * 2;
                for (var c = 0; c < 2; c++)
                {
                    var ch = Math.Min(c, channels - 1);
                    var a = samples[(int)(index * channels) + ch];
                    var b = samples[(int)(next * channels) + ch];
                    mix[o + c] += (a + ((b - a) * weight)) * Volume;
                }
            }
        }
    }
}
