namespace Desktop.Audio;

/// <summary>
/// Whether a Linux machine could have an audio device at all: sound cards, or a sound server to talk to. Asking
/// the audio library on a machine with neither gets a page of ALSA complaints on the console, not a device.
/// </summary>
public static class AudioDeviceProbe
{
    public static bool MayHaveDevice(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return true;
        }

        var runtimeDir = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }
}
