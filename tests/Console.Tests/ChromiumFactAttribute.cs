namespace Console.Tests;

/// <summary>A browser test: skipped, saying why, on a machine without Debian's chromium (./test.sh installs it).</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Browser.ExecutablePath is null)
        {
            Skip = "no chromium on PATH (apt-get install chromium; ./test.sh does it as root)";
        }
    }
}
