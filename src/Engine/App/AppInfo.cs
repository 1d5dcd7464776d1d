namespace Engine.App;

/// <summary>The application as the launcher sees it: names, versions, where its files are, and quitting.</summary>
public sealed class AppInfo
{
    public AppInfo(string packageArea, string dataDirectory, string productName = "Tolvane", string versionName = "1.0.2")
    {
        PackageArea = packageArea;
        DataDirectory = dataDirectory;
        ProductName = productName;
        VersionName = versionName;
    }

    /// <summary>The package's read-only asset directory.</summary>
    public string PackageArea { get; }

    /// <summary>The writable data directory.</summary>
    public string DataDirectory { get; }

    public string ProductName { get; set; }

    /// <summary>The package's version name.</summary>
    public string VersionName { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the application ends in order: a quit, or the host's loop ending (frame limit, window closed).</summary>
    public event Action? Quitting;

    private bool _quittingRaised;

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        RaiseQuitting();
    }

    /// <summary>
    /// The host's loop has ended in order without a quit (its frame limit, the window closed): the game hears of
    /// it as of a quit, but nothing stops a host that runs again (a benchmark re-runs one).
    /// </summary>
    public void LoopEnded() => RaiseQuitting();

    private void RaiseQuitting()
    {
        if (_quittingRaised)
        {
            return;
        }

        _quittingRaised = true;
        Quitting?.Invoke();
    }
}
