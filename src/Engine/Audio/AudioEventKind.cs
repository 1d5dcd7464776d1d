namespace Engine.Audio;

/// <summary>What a recorded audio event did.</summary>
public enum AudioEventKind
{
    Sound,
    MusicStart,
    MusicVolume,
    MusicStop,
}
