using Engine.Assets;

namespace Engine.Audio;

/// <summary>One thing a recording sink was told, at a real-time second of its runtime. The clip is none for volume and stop.</summary>
public readonly record struct AudioEvent(double Time, AudioEventKind Kind, SoundClip? Clip, float Volume)
{
    public string ClipName => Clip?.Name ?? string.Empty;

    public override string ToString() => $"{Time:0.000}s {Kind} {ClipName} {Volume:0.##}";
}
