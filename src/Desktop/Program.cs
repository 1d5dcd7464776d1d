using Desktop.Boot;
using Desktop.NativeSide;
using Desktop.Options;
using Desktop.Window;
using Engine.App;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var boot = BootArguments.Parse(args);
        if (boot.Problems.Count > 0)
        {
            foreach (var problem in boot.Problems)
            {
                Console.Error.WriteLine(problem);
            }

            return DesktopCommandLine.UsageError;
        }

        var code = DesktopCommandLine.Run(boot.Remaining, options => Start(options, WithServer(boot.Script, options, boot.Remaining)), Environment.GetEnvironmentVariable);
        if (boot.AsksForHelp)
        {
            Console.Out.WriteLine(BootArguments.Help);
        }

        return code;
    }

    /// <summary>
    /// Which game server a run uses when both an outside one (--server, LAUNCHER_SERVER) and an embedded one
    /// (--embedded-server, LAUNCHER_CONTENT) are named: the command line wins over the environment; both named
    /// the same way contradict each other, and the run stops (none returned).
    /// </summary>
    private static BootScript? WithServer(BootScript script, DesktopOptions options, IReadOnlyList<string> arguments)
    {
        if (options.ServerUrl is null || script.EmbeddedContent is null)
        {
            return script;
        }

        var serverOnCommandLine = arguments.Any(a => a == "--server" || a.StartsWith("--server=", StringComparison.Ordinal));
        if (serverOnCommandLine == script.EmbeddedContentFromEnvironment)
        {
            return serverOnCommandLine ? script with { EmbeddedContent = null, EmbeddedContentFromEnvironment = false } : script;
        }

        Console.Error.WriteLine(serverOnCommandLine
            ? "--server and --embedded-server both name the game server; give one of them."
            : $"{DesktopCommandLine.ServerVariable} and {BootArguments.ContentVariable} both name the game server; unset one of them.");
        return null;
    }

    private static int Start(DesktopOptions options, BootScript? script)
    {
        if (script is null)
        {
            return DesktopCommandLine.UsageError;
        }

        // Without a package area there is nothing to boot: say where it was looked for, before any window opens.
        if (options.Demo is null && !BootSession.HasLaunchScene(options.PackageDirectory))
        {
            Console.Error.WriteLine($"error: no package area at {options.PackageDirectory} (no {BootSession.LaunchSceneName}.scene there); "
                + $"give its folder with --package DIR or {DesktopCommandLine.PackageVariable}.");
            return 1;
        }

        using var runtime = DesktopApp.CreateRuntime(options);
        var app = new DesktopApp(runtime, options);
        if (options.Demo is { } demo)
        {
            Desktop.Window.Demo.WindowDemo.Start(app, demo);
            return app.Run();
        }

        if (script.GameLog)
        {
            Debug.EnableLog = true;
        }

        // Headless runs play the player from the script; a window asks the person in front of it, unless the
        // command line scripted the consent answer too.
        IPlayerPrompts prompts = options.Headless
            ? new ScriptedPlayerPrompts(script.Consent)
            : WindowPresentation.Attach(app).Prompts;
        if (!options.Headless && script.ConsentScripted)
        {
            prompts = new ScriptedWindowConsent(prompts, runtime, script.Consent);
        }

        var settings = script.Apply(PackageSettings.Load(options.PackageDirectory), options.ServerUrl);
        using var server = script.EmbeddedContent is { } content
            ? EmbeddedServer.Start(content, settings, options.DataDirectory, runtime.Log, script.ServerFaults)
            : null;
        if (server is not null)
        {
            settings = settings.With(server.SettingOverrides);
        }

        using var session = new BootSession(runtime, settings, prompts, options.Headless ? new LoggingBrowser(runtime.Log) : null);
        app.Host.Stopping += () => runtime.Log.Info(session.Summary());
        return session.Start() ? app.Run() : 1;
    }
}
