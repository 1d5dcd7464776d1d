/*
 * Keeps each requested address in order and reports success without starting a browser.
 */
using Desktop.NativeSide;

namespace Desktop.Tests.NativeSide;

public sealed class RecordingBrowser : IBrowserLauncher
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
