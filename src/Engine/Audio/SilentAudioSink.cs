using Engine.Assets;

namespace Engine.Audio;

/// <summary>Plays nothing: the sink of a machine without an audio device, and of a runtime no host gave one.</summary>
public sealed class SilentAudioSink : IAudioSink
{
    public static readonly SilentAudioSink Instance = new();

    private SilentAudioSink()
    {
    }

    public void PlaySound(SoundClip clip, float volume)
    {
    }

    public void PlayMusic(SoundClip clip, float volume)
    {
    }

    public void SetMusicVolume(float volume)
    {
    }

    public void StopMusic()
    {
    }

    public void Update()
    {
    }
}
