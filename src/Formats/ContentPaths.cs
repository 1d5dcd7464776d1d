namespace Formats;

/// <summary>
/// The file and folder names the Publisher writes, the server serves and the client looks for. One place, so
/// the three sides cannot drift apart.
/// </summary>
public static class ContentPaths
{
    /// <summary>The server's resource list, at the top of a version's folder.</summary>
    public const string ResourceListName = "Version.txt";

    /// <summary>The package's own copy of the resource list, below the package area.</summary>
    public const string PackageListFolder = "VersionFile";

    /// <summary>The package list's path relative to the package area.</summary>
    public const string PackageListPath = PackageListFolder + "/" + ResourceListName;

    /// <summary>The package folder that holds the bundles shipped with the package.</summary>
    public const string PackageBundleFolder = "Android";

    /// <summary>The name of the bundle that holds the bundle manifest, directly below a bundle root.</summary>
    public const string ManifestBundleName = "Android";

    /// <summary>The folder of the downloadable code files, as named in the resource list.</summary>
    public const string HybridFolder = "appres/hybrid/";

    /// <summary>The extension of a code file's signature beside it ("GameHot.dll.sig").</summary>
    public const string SignatureExtension = ".sig";

    /// <summary>The extension of a code file shipped as a text asset or a package copy ("GameHot.dll.bytes").</summary>
    public const string CodeAssetExtension = ".bytes";

    /// <summary>The extension of a code file's signature shipped as a text asset ("GameHot.dll.sig.bytes").</summary>
    public const string SignatureAssetExtension = SignatureExtension + CodeAssetExtension;

    /// <summary>The package folder of the game module's copy.</summary>
    public const string HotUpdateFolder = PackageBundleFolder + "/HotUpdate/";

    /// <summary>The package folder of the metadata images' copies.</summary>
    public const string AotFolder = PackageBundleFolder + "/AOT/";

    /// <summary>The downloaded version file, at the top of the download location.</summary>
    public const string DownloadedVersionFile = "version.txt";

    /// <summary>The on-demand resource list, at the top of a version's on-demand folder.</summary>
    public const string OnDemandListName = "Version_async.txt";

    /// <summary>The on-demand folder of a version is the version's name followed by this.</summary>
    public const string OnDemandFolderSuffix = "_async";

    /// <summary>The content tree's file that names the current version.</summary>
    public const string CurrentVersionFile = "current";

    /// <summary>The content tree's file beside "current" with channels, rollouts and what each version needs.</summary>
    public const string ReleaseBookFile = "releases.json";

    /// <summary>The package's build settings, in the package area.</summary>
    public const string SettingsFileName = "settings.json";
}
