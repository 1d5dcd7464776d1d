using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A small tmpfs mounted for one test, filled to the last byte: writes into <see cref="Path"/> fail with "no space
/// left" until <see cref="Free"/>. Needs root (and the right to mount); <see cref="Unavailable"/> says why it cannot be made.
/// </summary>
public sealed class FullTmpfs : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);
    private readonly string _mount;
    private readonly string _filler;

    public FullTmpfs(int kilobytes = 512)
    {
        _mount = Directory.CreateTempSubdirectory("full-tmpfs-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", _mount) is { } error)
        {
            Directory.Delete(_mount);
            throw new InvalidOperationException("Mounting a tmpfs failed: " + error);
        }

        Path = Directory.CreateDirectory(System.IO.Path.Combine(_mount, "data")).FullName;
        _filler = System.IO.Path.Combine(_mount, "filler");
        Fill();
    }

    /// <summary>Why no tmpfs can be mounted here (not root, no right to mount), or none when it can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    /// <summary>A folder on the full file system.</summary>
    public string Path { get; }

    /// <summary>Fills the file system again, to its last byte.</summary>
    public void Fill()
    {
        using var file = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(block);
            }
        }
        catch (IOException)
        {
            // Full in whole blocks; now the last bytes.
        }

        try
        {
            while (true)
            {
                file.Write(block, 0, 1);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Gives the space back.</summary>
    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        _ = Run("umount", "-l", _mount);
        try
        {
            Directory.Delete(_mount, recursive: true);
        }
        catch (IOException)
        {
            // Still busy; the system's temporary folder is cleaned eventually.
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "tmpfs mounts are a Linux test";
        }

        if (Environment.UserName != "root")
        {
            return "mounting a small tmpfs needs root";
        }

        try
        {
            new FullTmpfs(64).Dispose();
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            return ex.Message;
        }
    }

    private static string? Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var error = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (error)
            {
                error.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            return tool + " did not end within 30 s";
        }

        process.WaitForExit();
        lock (error)
        {
            return process.ExitCode == 0 ? null : $"{tool} exited {process.ExitCode}: {error.ToString().Trim()}";
        }
    }
}
