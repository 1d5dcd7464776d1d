using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Where the audio service's sound goes: the window's audio device, nowhere, or a recording. Volumes are the
/// final ones (mute and the player's settings applied). Main thread only.
/// </summary>
public interface IAudioSink
{
    /// <summary>Starts <paramref name="clip"/> once, over whatever plays.</summary>
    void PlaySound(SoundClip clip, float volume);

    /// <summary>Starts <paramref name="clip"/> as the music, looping, in place of any music before it.</summary>
    void PlayMusic(SoundClip clip, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Once a frame: keeps streams fed and loops going. Allocates nothing.</summary>
    void Update();
}
