using Desktop.NativeSide;
using Engine.Log;

namespace Desktop.Boot;

/// <summary>A browser for runs without a window: it only logs the address it was asked to open.</summary>
public sealed class LoggingBrowser : IBrowserLauncher
{
    private readonly EngineLog _log;

    public LoggingBrowser(EngineLog log) => _log = log;

    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!SystemBrowser.IsWebAddress(url))
        {
            return false;
        }

        Opened.Add(url);
        _log.Info("Browser (not started without a window): " + url);
        return true;
    }
}
