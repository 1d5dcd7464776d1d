using Engine.Assets;

namespace Engine.Audio;

/// <summary>One thing a recording sink was told, at a real-time second of its runtime. The clip is none for volume and stop.</summary>
public readonly record struct AudioEvent(double Time, AudioEventKind Kind, SoundClip? Clip, float Volume)
{
    public string ClipName => Clip?.Name ?? string.Empty;

    /// <summary>One line of an event list: seconds (to the microsecond, finer than a sample), kind, clip (or "-"), volume.</summary>
    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"{Time:0.000000} {Kind} {(Clip is null ? "-" : ClipName)} {Volume:0.###}");
}
