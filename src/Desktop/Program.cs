using Desktop.Demo;
using Desktop.Options;
using Engine.Scene;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopCommandLine.Run(args, Start, Environment.GetEnvironmentVariable);

    private static int Start(DesktopOptions options)
    {
        using var runtime = DesktopApp.CreateRuntime(options);
        var app = new DesktopApp(runtime, options);
        if (options.Demo is { } demo)
        {
            Desktop.Window.Demo.WindowDemo.Start(app, demo);
            return app.Run();
        }

        // Until the boot is wired in, an empty scene with the demo overlay.
        runtime.Scene.Build(() => new SceneObject(runtime, "DemoOverlay").AddComponent<DemoOverlay>());
        return app.Run();
    }
}
