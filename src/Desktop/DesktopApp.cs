using System.Runtime.InteropServices;
using Desktop.Input;
using Desktop.Options;
using Desktop.Rendering;
using Desktop.Window;
using Engine;
using Engine.Audio;
using Engine.Loop;

namespace Desktop;

/// <summary>
/// One desktop run: picks the windowed or the headless host for the options, runs the engine in it for
/// as long as asked, and writes the requested pictures of the view. What runs in the engine (the launch
/// scene, the native side) is set up by the caller on <see cref="Runtime"/> before <see cref="Run"/>.
/// </summary>
public sealed class DesktopApp
{
    private readonly List<string> _failures = new();

    public DesktopApp(EngineRuntime runtime, DesktopOptions options)
    {
        Runtime = runtime;
        Options = options;
        Host = options.Headless
            ? new HeadlessHost(runtime, paced: options.Frames is null)
            : new WindowedHost(runtime);
        Host.FrameLimit = options.Frames;
        if (options.FrameTimes is not null && Host is WindowedHost window)
        {
            window.FrameTimes = new FrameTimeLog();
            runtime.Log.AddSink(window.FrameTimes);
        }

        Runtime.GetService(() => new ScreenShake());
    }

    public EngineRuntime Runtime { get; }

    public DesktopOptions Options { get; }

    public GameHost Host { get; }

    /// <summary>The window host, or none when headless.</summary>
    public WindowedHost? Window => Host as WindowedHost;

    /// <summary>Where the window's input goes; ignored when headless.</summary>
    public IPointerSink? PointerSink
    {
        get => Window?.Input.Sink;
        set
        {
            if (Window is { } window)
            {
                window.Input.Sink = value;
            }
        }
    }

    /// <summary>
    /// The runtime a desktop run wants: real time from a stopwatch in a window, a manual clock headless
    /// (each tick advances it by its step), log lines on the console and in the data directory. The waits on
    /// the outside world (retries, alert folding) keep to a stopwatch in both: a headless run steps its frames
    /// back to back, and the servers it asks live in real time.
    /// </summary>
    public static EngineRuntime CreateRuntime(DesktopOptions options)
    {
        Directory.CreateDirectory(options.DataDirectory);
        var runtime = new EngineRuntime(new EngineOptions
        {
            PackageArea = options.PackageDirectory,
            DataDirectory = options.DataDirectory,
            RealClock = options.Headless ? new ManualRealClock() : new StopwatchRealClock(),
            LogToConsole = true,
            LogToFile = true,
        });
        runtime.SetService(new OutsideClock(options.Headless ? new StopwatchRealClock() : runtime.RealClock));
        return runtime;
    }

    /// <summary>Runs until the frame limit, the window's close button or the application's quit. Returns the exit code.</summary>
    public int Run()
    {
        var pending = new Queue<ScreenshotRequest>(Options.ScreenshotsAt);
        Host.FrameFinished += frame =>
        {
            while (pending.TryPeek(out var shot) && shot.Frame <= frame)
            {
                pending.Dequeue();
                Capture(shot.Path, frame);
            }
        };
        Host.Stopping += () =>
        {
            if (Options.Screenshot is { } last)
            {
                Capture(last, Host.FramesRun);
            }

            if (Options.AudioOut is { } audioOut && Host is HeadlessHost headless)
            {
                WriteAudio(headless, audioOut);
            }

            if (Options.FrameTimes is { } timesFile && Window?.FrameTimes is { } times)
            {
                WriteFrameTimes(times, timesFile);
            }
        };

        // Ctrl+C and a polite kill end the loop like the close button, so the window and files are closed cleanly.
        void RequestQuit() => Runtime.MainQueue.Post(() => Runtime.App.Quit());
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            RequestQuit();
        };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            RequestQuit();
        });
        try
        {
            Host.Run();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }

        foreach (var missed in pending)
        {
            _failures.Add($"Screenshot {missed.Path}: the run ended after frame {Host.FramesRun}, before frame {missed.Frame}.");
        }

        foreach (var failure in _failures)
        {
            Runtime.Log.Error(failure);
        }

        // A boot that could not go on has said why in its own line already.
        return _failures.Count == 0 && BootFailure.Of(Runtime) is null ? 0 : 1;
    }

    private void WriteFrameTimes(FrameTimeLog times, string path)
    {
        try
        {
            times.Write(path);
            Runtime.Log.Info($"Frame times of {times.Count} frames written to {path}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failures.Add($"Frame times {path}: the file could not be written ({ex.Message}).");
        }
    }

    private void WriteAudio(HeadlessHost host, string path)
    {
        try
        {
            var end = Runtime.RealClock.RealtimeSinceStartup;
            foreach (var problem in SoundMixer.WriteWav(host.Audio.Events, end, path, Audio.RaylibSoundDecoder.Decode))
            {
                Runtime.Log.Warning("Audio out: " + problem + ".");
            }

            // Beside the mix, what played when: a check can find each sound in the file by its time.
            var list = Path.ChangeExtension(path, ".events.txt");
            File.WriteAllLines(list + ".part", host.Audio.Events.Select(e => e.ToString()));
            File.Move(list + ".part", list, overwrite: true);
            var played = host.Audio.Events
                .Where(e => e.Clip is not null)
                .GroupBy(e => e.ClipName)
                .Select(g => $"{g.Key} x{g.Count()}");
            Runtime.Log.Info($"Audio of {end:0.0} s written to {path} (events in {list}): {string.Join(", ", played)}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failures.Add($"Audio out {path}: the file could not be written ({ex.Message}).");
        }
    }

    private void Capture(string path, int frame)
    {
        if (Window?.Renderer is not { } renderer)
        {
            _failures.Add($"Screenshot {path}: there is no window to take it from.");
            return;
        }

        if (renderer.SaveView(path))
        {
            Runtime.Log.Info($"Screenshot of frame {frame} written to {Path.GetFullPath(path)}.");
        }
        else
        {
            _failures.Add($"Screenshot {path}: the image could not be written.");
        }
    }
}
