using System.Diagnostics.CodeAnalysis;

namespace AssetBundleFramework;

/// <summary>Version settings offered to the game code; the launcher itself does not read them.</summary>
public class VersionConfig
{
    public static string app_version;
    public static string res_version;
    public static string VersionFileName;

    static VersionConfig() => ResetStatics();

    /// <summary>The initial values, written only here; see <see cref="GameLayer.Reset"/>.</summary>
    [MemberNotNull(nameof(app_version), nameof(res_version), nameof(VersionFileName))]
    internal static void ResetStatics()
    {
        app_version = "1.0.0";
        res_version = "1.0.2";
        VersionFileName = "VersionFile.txt";
    }
}
