using System.Runtime.InteropServices;

namespace Desktop.Window;

/// <summary>
/// Whether the window has a display to open on, found out before the windowing library tries: on Linux that
/// library crashes the process when the X server named by DISPLAY is not there. The probe opens and closes a
/// connection through libX11 itself, on a worker, so a display that never answers cannot hang the start.
/// </summary>
public static class DisplayProbe
{
    private static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(10);

    /// <summary>Why no window can be opened, as one sentence, or none when it can (or cannot be told).</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // Wayland's own connection is left to the window library: without DISPLAY there is no X server to ask.
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? "There is no display to open the window on" : null;
        }

        // Before any window or frame loop exists; a thread of its own, so a hung connection is left behind.
        bool? answer = null;
        // Not disposed: a probe that never answers may still set it after this has returned.
        var done = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            answer = CanOpen(display);
            done.Set();
        })
        { IsBackground = true, Name = "display probe" };
        worker.Start();
        if (!done.Wait(AnswerWithin))
        {
            return $"The display \"{display}\" does not answer (no X server there, or it hangs)";
        }

        return answer == false ? $"The display \"{display}\" cannot be opened (no X server there, or this user may not use it)" : null;
    }

    // Null when libX11 is not there to ask: the window library then reports for itself.
    private static bool? CanOpen(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string displayName);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
