namespace Desktop.Options;

/// <summary>Where the desktop run keeps its files by default, following the XDG base directory convention.</summary>
public static class DataDirectories
{
    /// <summary>$XDG_DATA_HOME/<paramref name="productName"/>, or ~/.local/share/<paramref name="productName"/>.</summary>
    public static string DefaultDataDirectory(string productName, Func<string, string?> environment)
    {
        // The convention says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        var home = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(HomeDirectory(environment), ".local", "share");
        return Path.Combine(home, productName);
    }

    /// <summary>The package area shipped beside the executable.</summary>
    public static string DefaultPackageDirectory() => Path.Combine(AppContext.BaseDirectory, "package");

    private static string HomeDirectory(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (!string.IsNullOrWhiteSpace(home))
        {
            return home;
        }

        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? Path.GetTempPath() : profile;
    }
}
