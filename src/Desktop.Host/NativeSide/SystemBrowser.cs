using System.Diagnostics;
using Engine.Log;

namespace Desktop.NativeSide;

/// <summary>
/// The system browser. Only absolute http and https addresses are opened, and the address is passed as one
/// argument to the opener, never through a shell, so a page address cannot become a command or an option.
/// </summary>
public sealed class SystemBrowser : IBrowserLauncher
{
    private readonly EngineLog _log;

    public SystemBrowser(EngineLog log) => _log = log;

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            _log.Warning("Not opening a page that is not a web address: " + url);
            return false;
        }

        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }

        start.ArgumentList.Add(new Uri(url).AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not start {start.FileName} to open a page: {ex.Message}");
            return false;
        }
    }
}
