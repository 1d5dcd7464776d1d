namespace AssetBundleFramework;

/// <summary>One resource file: where it is downloaded from, its path below the resource root, its digest.</summary>
public class ResItem
{
    public ResItem()
    {
    }

    /// <summary>The list's base address followed directly by <see cref="res_path"/>.</summary>
    public string? res_url { get; set; }

    /// <summary>The path relative to the resource root, exactly as listed.</summary>
    public string? res_path { get; set; }

    /// <summary>The MD5 digest as listed: 32 lowercase hexadecimal characters, compared as exact text.</summary>
    public string? res_md5 { get; set; }
}
