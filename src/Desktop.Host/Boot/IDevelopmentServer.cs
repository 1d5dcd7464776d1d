namespace Desktop.Boot;

/// <summary>A game server the development run started inside the player's process.</summary>
public interface IDevelopmentServer : IAsyncDisposable
{
    /// <summary>Where it listens, e.g. http://127.0.0.1:41234/.</summary>
    Uri BaseAddress { get; }

    /// <summary>The settings the client must use to talk to this server (addresses and shared secrets).</summary>
    IReadOnlyDictionary<string, string> SettingOverrides { get; }
}
