using CommandLine;
using Desktop.Boot;
using Desktop.NativeSide;
using Desktop.Options;
using Desktop.Window;
using Desktop.Window.Demo;
using Engine;
using Formats.Settings;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, null);

    /// <summary>
    /// The player's run. <paramref name="servers"/> starts the game server of --embedded-server; only the
    /// development launcher has one, so the player's own build carries no web server.
    /// </summary>
    public static int Run(string[] args, IEmbeddedServerFactory? servers) =>
        DesktopCommandLine.Run(args, options => Start(options, servers), Environment.GetEnvironmentVariable, demoNames: DemoLayout.Names.ToArray());

    private static int Start(DesktopOptions options, IEmbeddedServerFactory? servers)
    {
        var script = options.Script;
        if (script.EmbeddedContent is not null && servers is null)
        {
            throw ExpectedFailure.Usage("--embedded-server: this player has no game server of its own; the development run has one "
                + "(./run.sh), or give the address of a running one with --server.");
        }

        if (!options.Headless && DisplayProbe.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            throw new ExpectedFailure(noDisplay + ": run with --headless, or under a virtual display with xvfb-run.");
        }

        // Without a package area there is nothing to boot: say where it was looked for, before any window opens.
        if (options.Demo is null && !BootSession.HasLaunchScene(options.PackageDirectory))
        {
            throw new ExpectedFailure($"no package area at {options.PackageDirectory} (no {BootSession.LaunchSceneName}.scene there); "
                + $"give its folder with --package DIR or {DesktopCommandLine.PackageVariable}.");
        }

        // A broken settings file, or a bad value in it, stops the run before anything else starts.
        var settings = options.Demo is null ? Checked(script.Apply(LoadSettings(options.PackageDirectory), options.ServerUrl)) : null;
        using var runtime = CreateRuntime(options);
        var app = new DesktopApp(runtime, options);
        if (options.Demo is { } demo)
        {
            WindowDemo.Start(app, demo);
            return app.Run();
        }

        if (script.GameLog)
        {
            Debug.EnableLog = true;
        }

        // The game module is downloaded code that sees only the process: the run's answer goes there, one form.
        Environment.SetEnvironmentVariable(DesktopCommandLine.AutoplayVariable, options.Autoplay ? "1" : null);

        // Headless runs play the player from the script; a window asks the person in front of it, unless the
        // command line scripted the consent answer too.
        IPlayerPrompts prompts = options.Headless
            ? new ScriptedPlayerPrompts(script.Consent)
            : WindowPresentation.Attach(app).Prompts;
        if (!options.Headless && script.ConsentScripted)
        {
            prompts = new ScriptedWindowConsent(prompts, runtime, script.Consent);
        }

        if (app.Window is { } window)
        {
            window.ShowFpsOverlay = FpsOverlay.Shown(settings!, options.ShowFps);
        }

        var server = script.EmbeddedContent is { } content
            ? MainThreadWait.Run(runtime, () => servers!.StartAsync(new EmbeddedServerRequest(content, settings!, options.DataDirectory, runtime.Log, script.ServerFaults)))
            : null;
        try
        {
            if (server is not null)
            {
                settings = settings!.With(server.SettingOverrides);
            }

            using var session = new BootSession(runtime, settings!, prompts, options.Headless ? new LoggingBrowser(runtime.Log) : null);
            app.Host.Stopping += () => runtime.Log.Info(session.Summary());
            return session.Start() ? app.Run() : ExitCodes.Failure;
        }
        finally
        {
            if (server is not null)
            {
                MainThreadWait.Run(runtime, () => server.DisposeAsync().AsTask());
            }
        }
    }

    private static EngineRuntime CreateRuntime(DesktopOptions options)
    {
        try
        {
            return DesktopApp.CreateRuntime(options);
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            throw new ExpectedFailure($"The data directory {options.DataDirectory} cannot be written ({ex.Message}); "
                + $"give a writable one with --data-dir or {DesktopCommandLine.DataDirectoryVariable}.", ExitCodes.Failure, ex);
        }
    }

    private static PackageSettings LoadSettings(string packageArea)
    {
        try
        {
            return PackageSettings.Load(packageArea);
        }
        catch (InvalidDataException ex)
        {
            throw new ExpectedFailure($"{ex.Message} Mend the file, or install the package again.", ExitCodes.Failure, ex);
        }
    }

    private static PackageSettings Checked(PackageSettings settings) =>
        (SettingsCheck.Problem(settings) ?? NativeSideOptions.Problem(settings) ?? LaunchSettings.Problem(settings)) is { } problem
            ? throw new ExpectedFailure(problem + " Mend the settings, or install the package again.")
            : settings;
}
