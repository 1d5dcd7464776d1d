namespace AssetBundleFramework;

/// <summary>The update record inside the version reply.</summary>
public class UpdateData
{
    /// <summary>Read and never interpreted.</summary>
    public string? status;

    /// <summary>The base address of the resource files, ending with "/".</summary>
    public string? url;
}
