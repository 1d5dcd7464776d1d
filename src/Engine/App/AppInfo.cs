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

    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Quitting?.Invoke();
    }
}
