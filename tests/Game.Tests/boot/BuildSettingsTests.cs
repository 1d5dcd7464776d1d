/*
 * Checks where BuildSettings takes its values from and how long it keeps them. The settings file
 * in the package area is read once per runtime, settings registered as a runtime service win over
 * that file, and an override wins over both until Reset drops it. Each test writes its file into a
 * temporary package area and opens a runtime on it, with GameStateScope clearing the static
 * settings before and after.
 */
using Engine;
using Formats.Settings;

namespace Game.Tests.Boot;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly GameStateScope _state = new();
    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        _state.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Reads_the_package_settings_once_per_runtime()
    {
        var area = _dir.Combine("package");
        Directory.CreateDirectory(area);
        WriteSettings(area, "{\"signingWord\":\"qwerty\",\"webhookUrl\":\"http://127.0.0.1:1/hook/t\"}");
        using (var runtime = new EngineRuntime(new EngineOptions { PackageArea = area, DataDirectory = _dir.Path }))
        {
            Assert.Equal("qwerty", BuildSettings.SigningWord);
            // The file changes while the runtime lives, yet the first values stay. The webhook
            // address is still served although the new file no longer has it.
            WriteSettings(area, "{\"signingWord\":\"asdfgh\"}");
            Assert.Equal("qwerty", BuildSettings.SigningWord);
            Assert.Equal("http://127.0.0.1:1/hook/t", BuildSettings.WebhookUrl);
        }

        // A new runtime on the same area drops the kept values, so the rewritten file is read now.
        using (new EngineRuntime(new EngineOptions { PackageArea = area, DataDirectory = _dir.Path }))
        {
            Assert.Equal("asdfgh", BuildSettings.SigningWord);
        }
    }

    [Fact]
    public void Host_settings_win_over_the_file()
    {
        var area = _dir.Combine("package");
        Directory.CreateDirectory(area);
        WriteSettings(area, "{\"signingWord\":\"qwerty\"}");
        using var runtime = new EngineRuntime(new EngineOptions { PackageArea = area, DataDirectory = _dir.Path });

        // The service is registered before the first read of any setting, and its value replaces
        // the file's "qwerty".
        runtime.SetService(PackageSettings.Load(area).With(new Dictionary<string, string> { [SettingKeys.SigningWord] = "zxcvbn" }));
        Assert.Equal("zxcvbn", BuildSettings.SigningWord);

        BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.SigningWord] = "poiuyt" }));
        Assert.Equal("poiuyt", BuildSettings.SigningWord);

        // Reset removes the override but not the runtime's service, so the value goes back to
        // "zxcvbn", not to "qwerty".
        BuildSettings.Reset();
        Assert.Equal("zxcvbn", BuildSettings.SigningWord);
    }

    [Fact]
    public void Missing_required_values_and_a_malformed_file_name_what_is_wrong()
    {
        var area = _dir.Combine("package");
        Directory.CreateDirectory(area);
        using var runtime = new EngineRuntime(new EngineOptions { PackageArea = area, DataDirectory = _dir.Path });

        // No settings file exists yet, so the error has to name the missing key.
        var missing = Assert.Throws<InvalidDataException>(() => BuildSettings.CodeSigningPublicKey);
        Assert.Contains(SettingKeys.CodeSigningPublicKey, missing.Message);

        WriteSettings(area, "{\"signingWord\":");
        // Without this, the settings kept from the read above would be used and the broken file
        // would not be looked at.
        BuildSettings.Reset();
        var malformed = Assert.Throws<InvalidDataException>(() => BuildSettings.SigningWord);
        Assert.Contains(Path.Combine(area, PackageSettings.FileName), malformed.Message);
    }

    private static void WriteSettings(string area, string json) => File.WriteAllText(Path.Combine(area, PackageSettings.FileName), json);
}
