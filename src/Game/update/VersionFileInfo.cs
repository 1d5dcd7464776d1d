namespace AssetBundleFramework;

/// <summary>The digest and version of one file of a version-file model.</summary>
public class VersionFileInfo
{
    private readonly string _md5;
    private readonly string _version;

    public VersionFileInfo(string md5Val, string versionVal)
    {
        _md5 = md5Val;
        _version = versionVal;
    }

    public string md5 => _md5;

    public string version => _version;
}
