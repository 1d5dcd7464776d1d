using Desktop.Boot;
using Engine;
using Formats.Settings;
using Engine.Log;

namespace Integration.Tests.EndToEnd;

/// <summary>One headless boot session in this process, with the desktop native side and a player who agrees.</summary>
public sealed class HealedBoot : IDisposable
{
    public HealedBoot(string packageArea, string dataDirectory, PackageSettings settings)
    {
        Runtime = new EngineRuntime(new EngineOptions { PackageArea = packageArea, DataDirectory = dataDirectory });
        Session = new BootSession(Runtime, settings, new ScriptedPlayerPrompts(ConsentAnswer.Agree), new LoggingBrowser(Runtime.Log));
    }

    public EngineRuntime Runtime { get; }

    public BootSession Session { get; }

    /// <summary>The engine's warnings and errors, which are written whatever the game's log switch says.</summary>
    public IEnumerable<string> Problems => Runtime.Capture.Entries.Where(e => e.Level != LogLevel.Information).Select(e => e.Message);

    public void Dispose()
    {
        Session.Dispose();
        Runtime.Dispose();
    }
}
