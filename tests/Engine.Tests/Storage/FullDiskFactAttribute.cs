namespace Engine.Tests.Storage;

/// <summary>A test on a full file system; skipped, saying why, where no small tmpfs can be mounted (not root).</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FullTmpfs.Unavailable is { } why)
        {
            Skip = "No full file system to test on: " + why + ".";
        }
    }
}
