/*
 * Checks the settings read from a JSON file in a package folder: defaults when the file is
 * missing, clear errors when it is malformed, values read as text, overrides, and saving. xUnit
 * makes a new instance for each test case, so each works in its own temporary folder, which
 * Dispose deletes.
 */
using Formats.Settings;

namespace Formats.Tests.Settings;

public sealed class PackageSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("formats-tests-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Load and Save take the folder, but errors must quote this full path so that a user knows
    /// which file to correct.
    /// </summary>
    private string FilePath => Path.Combine(_dir, PackageSettings.FileName);

    [Fact]
    public void A_missing_file_gives_defaults_and_required_values_name_the_key()
    {
        var settings = PackageSettings.Load(_dir);
        Assert.Empty(settings.Values);
        Assert.Equal("http://127.0.0.1:8080", settings.Get(SettingKeys.ServerReleaseUrl, "http://127.0.0.1:8080"));
        var error = Assert.Throws<InvalidDataException>(() => settings.Require(SettingKeys.ContentKey));
        Assert.Contains(SettingKeys.ContentKey, error.Message);
        Assert.Contains(FilePath, error.Message);
    }

    /// <summary>
    /// The cases are JSON that breaks off, a top level that is an array instead of an object, and a
    /// value that is itself an object and so has no plain text form.
    /// </summary>
    [Theory]
    [InlineData("{\"contentKey\":")]
    [InlineData("[\"a\"]")]
    [InlineData("{\"contentKey\":{\"nested\":1}}")]
    public void A_malformed_file_is_an_error_naming_the_file(string content)
    {
        File.WriteAllText(FilePath, content);
        var error = Assert.Throws<InvalidDataException>(() => PackageSettings.Load(_dir));
        Assert.Contains(FilePath, error.Message);
    }

    [Fact]
    public void Values_read_as_texts_and_overrides_win()
    {
        // WriteAllText adds no byte order mark of its own, so the text starts with one to show
        // that Load accepts it. The number and the boolean are stored unquoted and still read as
        // text.
        File.WriteAllText(FilePath, "\uFEFF{\"signingWord\":\"qwerty\",\"port\":8080,\"debug\":true,\"empty\":\"\"}");
        var settings = PackageSettings.Load(_dir);
        Assert.Equal("qwerty", settings.Require(SettingKeys.SigningWord));
        Assert.Equal("8080", settings.Get("port", "0"));
        Assert.True(settings.GetBool("debug", false));
        // An empty value counts as not set, so Get returns the fallback.
        Assert.Equal("fallback", settings.Get("empty", "fallback"));

        var over = settings.With(new Dictionary<string, string> { [SettingKeys.SigningWord] = "asdfgh" });
        Assert.Equal("asdfgh", over.Require(SettingKeys.SigningWord));
        Assert.Equal("8080", over.Get("port", "0"));
        // With returns a new object; the settings it was called on keep their old value.
        Assert.Equal("qwerty", settings.Require(SettingKeys.SigningWord));
    }

    [Fact]
    public void Saved_settings_load_back()
    {
        new PackageSettings(new Dictionary<string, string> { ["b"] = "2", ["a"] = "é" }).Save(_dir);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "é", ["b"] = "2" }, PackageSettings.Load(_dir).Values);
    }
}
