namespace Desktop.NativeSide;

/// <summary>A page to show in a dialog: 0 privacy policy, 1 user agreement, 2 help centre (with the player's data).</summary>
public sealed class WebDialog
{
    private readonly IBrowserLauncher _browser;

    internal WebDialog(string title, string url, int kind, string extra, IBrowserLauncher browser)
    {
        Title = title;
        Url = url;
        Kind = kind;
        Extra = extra;
        _browser = browser;
    }

    public string Title { get; }

    public string Url { get; }

    public int Kind { get; }

    /// <summary>The help centre's player data (JSON); empty for the agreement pages.</summary>
    public string Extra { get; }

    /// <summary>Opens the page in the system browser; false when the address is not a web address.</summary>
    public bool OpenInBrowser() => _browser.Open(Url);
}
