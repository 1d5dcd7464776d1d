using Desktop.Boot;
using Desktop.Demo;
using Desktop.Options;
using Engine.App;
using Engine.Scene;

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

        var code = DesktopCommandLine.Run(boot.Remaining, options => Start(options, boot.Script), Environment.GetEnvironmentVariable);
        if (boot.AsksForHelp)
        {
            Console.Out.WriteLine(BootArguments.Help);
        }

        return code;
    }

    private static int Start(DesktopOptions options, BootScript script)
    {
        using var runtime = DesktopApp.CreateRuntime(options);
        var app = new DesktopApp(runtime, options);
        if (!BootSession.HasLaunchScene(options.PackageDirectory))
        {
            // Without a published package there is nothing to boot; the check screen still shows that the
            // window, the GUI labels and the font work.
            runtime.Log.Warning($"The package area {options.PackageDirectory} has no launch scene {BootSession.LaunchSceneName}.scene; "
                + "publish the game into it (Publisher build) to boot. Showing the display check instead.");
            runtime.Scene.Build(() => new SceneObject(runtime, "DemoOverlay").AddComponent<DemoOverlay>());
            return app.Run();
        }

        if (script.GameLog)
        {
            Debug.EnableLog = true;
        }

        // The window's own dialogs take over from the scripted player once the window draws them.
        var prompts = new ScriptedPlayerPrompts(script.Consent);
        var settings = script.Apply(PackageSettings.Load(options.PackageDirectory), options.ServerUrl);
        using var session = new BootSession(runtime, settings, prompts, options.Headless ? new LoggingBrowser(runtime.Log) : null);
        app.Host.Stopping += () => runtime.Log.Info(session.Summary());
        return session.Start() ? app.Run() : 1;
    }
}
