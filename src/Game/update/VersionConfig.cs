namespace AssetBundleFramework;

/// <summary>Version settings offered to the game code; the launcher itself does not read them.</summary>
public class VersionConfig
{
    public static string app_version = "1.0.0";
    public static string res_version = "1.0.2";
    public static string VersionFileName = "VersionFile.txt";
}
