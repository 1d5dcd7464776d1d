namespace Desktop.Tests.Window;

/// <summary>A test that drives a window on a virtual X display with xdotool; skipped, saying why, where either is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        var xdotool = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));
        if (XvfbRun.Path is null)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened headless.";
        }
        else if (!xdotool)
        {
            Skip = "xdotool is not installed (apt-get install xdotool); the window's input cannot be driven.";
        }
    }
}
