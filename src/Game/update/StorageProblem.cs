namespace AssetBundleFramework;

/// <summary>Tells a full disk from the other reasons a file cannot be stored.</summary>
public static class StorageProblem
{
    // ENOSPC and EDQUOT as .NET reports them on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static readonly int[] s_fullCodes = { 28, 122, unchecked((int)0x80070070), unchecked((int)0x80070027) };

    /// <summary>True when <paramref name="error"/> (or an error inside it) says that the storage has no room left.</summary>
    public static bool IsFull(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is IOException && s_fullCodes.Contains(e.HResult))
            {
                return true;
            }
        }

        return false;
    }
}
