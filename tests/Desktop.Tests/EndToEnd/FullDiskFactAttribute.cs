namespace Desktop.Tests.EndToEnd;

/// <summary>A run on a full file system; skipped, saying why, where no small tmpfs can be mounted (not root).</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FullTmpfs.Unavailable is { } why)
        {
            Skip = "No full file system to run on: " + why + ".";
        }
    }
}
