using Formats.Storage;
using Microsoft.Win32.SafeHandles;

namespace AssetBundleFramework;

/// <summary>
/// How the update stores what it downloads. A file that exists is replaced through a temporary file beside it and a
/// rename, so a process killed at any moment leaves the old copy or the new one, never a mix. A large file arrives
/// in a file of its own and is renamed into place whole. Storing does not wait for the disk: each stored file is
/// flushed by itself in the background (<see cref="StoredFileBatch"/>), and all of them are on the disk before
/// the downloaded version file, itself flushed and renamed, lists them.
/// </summary>
internal static class DownloadStorage
{
    // Directories known to exist below a download location, so a chain of files in one folder does not ask again.
    private static readonly HashSet<string> s_knownDirectories = new(StringComparer.Ordinal);

    /// <summary>Forgets the directories known to exist; see <see cref="GameLayer.Reset"/>.</summary>
    internal static void ResetStatics() => s_knownDirectories.Clear();

    /// <summary>
    /// Replaces <paramref name="path"/>, which must lie below <paramref name="root"/> (the download location), with
    /// <paramref name="content"/>. Missing directories are created. Returns the path written.
    /// </summary>
    /// <exception cref="UnsafePathException">The path would leave the download location.</exception>
    public static string ReplaceFile(string root, string path, byte[] content)
    {
        CheckContained(root, path);
        var slash = path.LastIndexOf('/');
        var dir = path[..slash];

        // Nothing to replace: written in place (the creation itself says whether a copy is there, without asking
        // first). Should it be cut short, the unlisted copy has another digest and the next check downloads it
        // again; a good copy is only ever replaced through a temporary file.
        if (TryWriteNew(path, content, dir))
        {
            return path;
        }

        var temp = AtomicFile.TempPathFor(path);
        var created = false;
        try
        {
            if (!TryWriteNew(temp, content, dir))
            {
                throw new IOException("The temporary file " + temp + " exists already.");
            }

            created = true;
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            if (created)
            {
                TryDelete(temp);
            }

            throw;
        }

        return path;
    }

    /// <summary>
    /// Replaces <paramref name="path"/>, which must lie below <paramref name="root"/>, with the complete file
    /// <paramref name="file"/> by renaming it there (both on the same file system). Returns the path written.
    /// </summary>
    /// <exception cref="UnsafePathException">The path would leave the download location.</exception>
    public static string MoveIntoPlace(string root, string path, string file)
    {
        CheckContained(root, path);
        var dir = path[..path.LastIndexOf('/')];
        EnsureDirectory(dir);
        try
        {
            File.Move(file, path, overwrite: true);
        }
        catch (DirectoryNotFoundException) when (File.Exists(file))
        {
            // Removed since it was made: make it again.
            s_knownDirectories.Remove(dir);
            EnsureDirectory(dir);
            File.Move(file, path, overwrite: true);
        }

        return path;
    }

    /// <summary>Refuses a path ("ROOT/relative") that would leave <paramref name="root"/>: absolute, "..", drive letters, backslashes.</summary>
    public static void CheckContained(string root, string path)
    {
        if (!path.StartsWith(root, StringComparison.Ordinal) || path.Length <= root.Length + 1 || path[root.Length] != '/')
        {
            throw new UnsafePathException(path, "the path is not below the download location " + root);
        }

        if (ContainedPath.Problem(path[(root.Length + 1)..]) is { } problem)
        {
            throw new UnsafePathException(path, problem);
        }
    }

    private static void EnsureDirectory(string dir)
    {
        if (!s_knownDirectories.Contains(dir))
        {
            Directory.CreateDirectory(dir);
            s_knownDirectories.Add(dir);
        }
    }

    /// <summary>Writes <paramref name="content"/> into the new file <paramref name="file"/>; false when it exists already.</summary>
    private static bool TryWriteNew(string file, byte[] content, string dir)
    {
        EnsureDirectory(dir);

        SafeFileHandle handle;
        try
        {
            handle = OpenNew(file);
        }
        catch (DirectoryNotFoundException)
        {
            // Removed since it was made: make it again.
            s_knownDirectories.Remove(dir);
            Directory.CreateDirectory(dir);
            s_knownDirectories.Add(dir);
            handle = OpenNew(file);
        }
        catch (IOException) when (File.Exists(file))
        {
            return false;
        }

        try
        {
            using (handle)
            {
                RandomAccess.Write(handle, content, 0);
            }
        }
        catch
        {
            TryDelete(file);
            throw;
        }

        return true;
    }

    private static SafeFileHandle OpenNew(string file) => File.OpenHandle(file, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
