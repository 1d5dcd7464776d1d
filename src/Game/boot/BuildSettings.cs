using Engine;
using Formats.Settings;

/// <summary>
/// The build settings of the running package ("settings.json" in the package area), as the game layer reads
/// them. Loaded once per engine runtime; a host that lays command-line or environment values over the file
/// registers the result with <see cref="Override"/> or as the runtime's <see cref="PackageSettings"/> service.
/// </summary>
public static class BuildSettings
{
    private static readonly PackageSettings s_empty = new(source: "(no package settings)");
    private static volatile PackageSettings? s_override;
    private static volatile Loaded? s_loaded;

    /// <summary>
    /// The settings in force: the host's override, else the current runtime's (its registered service, else its
    /// package area's file), else empty settings when no runtime runs (defaults apply, required values fail).
    /// </summary>
    public static PackageSettings Settings
    {
        get
        {
            if (s_override is { } forced)
            {
                return forced;
            }

            if (!EngineRuntime.HasCurrent)
            {
                return s_empty;
            }

            var runtime = EngineRuntime.Current;
            var loaded = s_loaded;
            if (loaded is null || !ReferenceEquals(loaded.Runtime, runtime))
            {
                var settings = runtime.FindService<PackageSettings>() ?? PackageSettings.Load(runtime.App.PackageArea);
                loaded = new Loaded(runtime, settings);
                s_loaded = loaded;
            }

            return loaded.Settings;
        }
    }

    /// <summary>The word that signs game-server requests; required.</summary>
    public static string SigningWord => Require(SettingKeys.SigningWord);

    /// <summary>The alert webhook's address; required.</summary>
    public static string WebhookUrl => Require(SettingKeys.WebhookUrl);

    /// <summary>The Ed25519 public key (Base64 of its 32 bytes) that verifies downloaded code; required.</summary>
    public static string CodeSigningPublicKey => Require(SettingKeys.CodeSigningPublicKey);

    public static string Get(string key, string defaultValue) => Settings.Get(key, defaultValue);

    public static string? Find(string key) => Settings.Find(key);

    /// <summary>A value that must be set; a missing one is an error naming the key and the settings file.</summary>
    public static string Require(string key) => Settings.Require(key);

    /// <summary>Makes <paramref name="settings"/> the settings in force for every runtime; none goes back to the file.</summary>
    public static void Override(PackageSettings? settings) => s_override = settings;

    /// <summary>Forgets the override and the loaded file, so the next read loads again (tests, a changed package).</summary>
    public static void Reset()
    {
        s_override = null;
        s_loaded = null;
    }

    private sealed record Loaded(EngineRuntime Runtime, PackageSettings Settings);
}
