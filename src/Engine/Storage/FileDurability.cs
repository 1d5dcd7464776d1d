using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Puts single files on the disk itself, and nothing else: the data of one file (fdatasync on Linux, the
/// platform's file flush elsewhere) and the entries of one directory. Never a flush of the whole file system,
/// which would also wait for every other program's dirty data.
/// </summary>
public static class FileDurability
{
    private const int SyncFileRangeWrite = 2;

    private static bool s_noFdatasync;
    private static bool s_noSyncFileRange;
    private static bool s_noDirectorySync;

    /// <summary>Flushes the content of the file at <paramref name="path"/> to the disk.</summary>
    public static void FlushFile(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        FlushFile(handle);
    }

    /// <summary>
    /// Flushes each of <paramref name="files"/> by itself. The writing of all of them is started first, so the file
    /// system can allocate and commit them together; the flushes then run a few at a time, so that they wait for
    /// the same journal commits together rather than one after the other.
    /// </summary>
    public static void FlushFiles(IReadOnlyList<string> files)
    {
        var handles = new List<SafeFileHandle>(files.Count);
        try
        {
            foreach (var file in files)
            {
                var handle = File.OpenHandle(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                handles.Add(handle);
                StartWriteBack(handle, 0, 0);
            }

            ForEachAtOnce(handles, FlushFile);
        }
        finally
        {
            foreach (var handle in handles)
            {
                handle.Dispose();
            }
        }
    }

    /// <summary>Flushes the entries of each of <paramref name="directories"/>, a few at a time (see <see cref="FlushDirectory"/>).</summary>
    public static void FlushDirectories(IReadOnlyList<string> directories) => ForEachAtOnce(directories, FlushDirectory);

    // Runs each flush, up to eight at once; the first failure is thrown once all have ended.
    private static void ForEachAtOnce<T>(IReadOnlyList<T> items, Action<T> flush)
    {
        if (items.Count <= 1)
        {
            foreach (var item in items)
            {
                flush(item);
            }

            return;
        }

        try
        {
            Parallel.ForEach(items, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 8) }, flush);
        }
        catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
        }
    }

    /// <summary>Flushes the content of an open file to the disk.</summary>
    public static void FlushFile(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux() && !Volatile.Read(ref s_noFdatasync))
        {
            try
            {
                // The data and what is needed to read it back (its size), not the times.
                if (fdatasync((int)handle.DangerousGetHandle()) == 0)
                {
                    return;
                }

                throw new IOException("fdatasync failed: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                Volatile.Write(ref s_noFdatasync, true);
            }
        }

        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>
    /// Flushes the entries of <paramref name="directory"/> (names created, replaced or removed in it), so a file
    /// renamed into it stays there after a power cut. Where directories cannot be opened (Windows), the file
    /// system keeps its own metadata journal and this does nothing.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows() || Volatile.Read(ref s_noDirectorySync))
        {
            return;
        }

        int fd;
        try
        {
            fd = open(directory, 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref s_noDirectorySync, true);
            return;
        }

        if (fd < 0)
        {
            throw new IOException($"Cannot open the directory {directory} to flush it: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }

        try
        {
            if (fsync(fd) != 0)
            {
                throw new IOException($"Flushing the directory {directory} failed: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>
    /// Asks the system to start writing a range of a file (<paramref name="count"/> 0: to its end) without waiting
    /// for it, so the file is mostly on the disk by the time it is flushed. A hint only: it does nothing where the
    /// system has no such call.
    /// </summary>
    public static void StartWriteBack(SafeFileHandle handle, long offset, long count)
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref s_noSyncFileRange))
        {
            return;
        }

        try
        {
            _ = sync_file_range((int)handle.DangerousGetHandle(), offset, count, SyncFileRangeWrite);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref s_noSyncFileRange, true);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fdatasync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int sync_file_range(int fd, long offset, long nbytes, uint flags);
}
