using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Formats.Releases;

/// <summary>
/// The content tree's lock: an exclusive flock of the tree's own folder, which is never replaced (unlike the files
/// in it, which are renamed over) and needs no file of its own. The system drops it when its holder dies; two
/// holders in one process exclude each other too. Where there is no flock (Windows) only this process is excluded.
/// </summary>
internal sealed class TreeLock : IDisposable
{
    private const int ReadOnly = 0;
    private const int DirectoryOnly = 0x10000;
    private const int Exclusive = 2;
    private const int NoWait = 4;

    private static readonly SemaphoreSlim s_processOnly = new(1, 1);

    private readonly int _fd;

    private TreeLock(int fd) => _fd = fd;

    /// <summary>Takes the lock of <paramref name="contentRoot"/>, waiting up to <paramref name="wait"/> on the real clock.</summary>
    /// <exception cref="ReleaseRefusedException">Another holder kept it all that time.</exception>
    public static TreeLock Take(string contentRoot, TimeSpan wait)
    {
        if (OperatingSystem.IsWindows())
        {
            return s_processOnly.Wait(wait) ? new TreeLock(-1) : throw Busy(contentRoot, wait);
        }

        var fd = Open(contentRoot, ReadOnly | DirectoryOnly);
        if (fd < 0)
        {
            throw new IOException($"{contentRoot}: cannot be opened to lock it (errno {Marshal.GetLastPInvokeError()}).");
        }

        var waited = Stopwatch.StartNew();
        while (Flock(fd, Exclusive | NoWait) != 0)
        {
            if (waited.Elapsed >= wait)
            {
                _ = Close(fd);
                throw Busy(contentRoot, wait);
            }

            Thread.Sleep(50);
        }

        return new TreeLock(fd);
    }

    public void Dispose()
    {
        if (_fd < 0)
        {
            s_processOnly.Release();
            return;
        }

        // Closing the folder's descriptor releases the lock.
        _ = Close(_fd);
    }

    private static ReleaseRefusedException Busy(string contentRoot, TimeSpan wait) =>
        new(contentRoot, $"another release change has held the tree for {wait.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s; try again when it is done.");

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
