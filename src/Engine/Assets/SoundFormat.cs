namespace Engine.Assets;

/// <summary>How a sound clip's file is encoded.</summary>
public enum SoundFormat
{
    /// <summary>RIFF WAVE with PCM or float samples: the engine decodes it itself.</summary>
    Wav,

    /// <summary>Ogg Vorbis: kept encoded; the window's audio device decodes it.</summary>
    Ogg,
}
