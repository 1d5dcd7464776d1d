using System.Diagnostics;
using global::Publisher.Fonts;

namespace Integration.Tests.Publisher;

/// <summary>Whether this machine can cut game fonts (./test.sh installs what is missing when run as root).</summary>
internal static class FontTools
{
    private static readonly Lazy<string?> s_missing = new(Find);

    /// <summary>Why game fonts cannot be cut here, or none.</summary>
    public static string? Missing => s_missing.Value;

    private static string? Find()
    {
        if (!File.Exists(GameFontStep.DefaultSource))
        {
            return $"{GameFontStep.DefaultSource} is not installed (apt-get install fonts-noto-cjk).";
        }

        try
        {
            using var python = Process.Start(new ProcessStartInfo(FontSubsetter.DefaultPython, new[] { "-c", "import fontTools" }) { RedirectStandardError = true })!;
            python.WaitForExit();
            return python.ExitCode == 0 ? null : "Python has no fontTools (apt-get install python3-fonttools).";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "python3 is not installed (apt-get install python3-fonttools).";
        }
    }
}
