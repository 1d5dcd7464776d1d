namespace Desktop.Tests.Window;

/// <summary>A test that needs a virtual X display; skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbRun.Path is null)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened headless.";
        }
    }
}
