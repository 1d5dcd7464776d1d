/*
 * Pins down how GameDefine derives addresses and the content key from BuildSettings and from its
 * own static fields. Tests supply settings through BuildSettings.Override or set a field directly,
 * then read the derived property. Some properties follow their source on every read while
 * ResURL_Async is kept after its first success, so the GameStateScope reset around each test is
 * what keeps them independent.
 */
using Engine;
using Formats.Settings;

namespace Game.Tests.Boot;

public sealed class GameDefineTests : IDisposable
{
    private readonly GameStateScope _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Server_address_follows_the_online_switch_on_every_read()
    {
        BuildSettings.Override(new PackageSettings(new Dictionary<string, string>
        {
            [SettingKeys.ServerReleaseUrl] = "https://release.example/",
            [SettingKeys.ServerTestUrl] = "https://test.example/qeto",
        }));

        Assert.Equal("https://release.example", GameDefine.ServerURL);
        Assert.True(GameDefine.IsDecode);
        // The switch is on after a reset. Turning it off changes both the server address and
        // IsDecode, with no new override needed.
        GameDefine.IsOnLine = false;
        Assert.Equal("https://test.example/qeto", GameDefine.ServerURL);
        Assert.False(GameDefine.IsDecode);
    }

    [Fact]
    public void Without_settings_the_servers_and_pages_are_on_loopback()
    {
        // A current runtime could bring settings of its own, so the loopback defaults are only
        // meaningful when there is none.
        Assert.False(EngineRuntime.HasCurrent);
        Assert.Equal("http://127.0.0.1:8080", GameDefine.ServerReleaseURL);
        Assert.Equal("http://127.0.0.1:8080/qeto", GameDefine.ServerTestURL);
        Assert.Equal("http://127.0.0.1:8080/private?package_name=com.qeto.drumo", GameDefine.privacyUrl);
    }

    [Fact]
    public void Agreement_pages_share_one_host()
    {
        BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.AgreementHost] = "https://pages.example" }));
        Assert.Equal("https://pages.example/private?package_name=com.qeto.drumo", GameDefine.privacyUrl);
        Assert.Equal("https://pages.example/user?package_name=com.qeto.drumo", GameDefine.userUrl);
        Assert.Equal("https://pages.example/help_center?package_name=com.qeto.drumo", GameDefine.helpCenterUrl);
    }

    /// <summary>
    /// The last case is exactly 16 characters long, 8 letters, a hyphen and 7 digits, so it fails
    /// for the hyphen alone and not for its length.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("short", "16 ASCII letters or digits")]
    [InlineData("abcdefgh-1234567", "16 ASCII letters or digits")]
    public void A_missing_or_malformed_content_key_is_a_clear_error(string? value, string expected)
    {
        var values = new Dictionary<string, string>();
        // A null case leaves the key out of the settings, which must be reported as missing, not
        // as malformed.
        if (value is not null)
        {
            values[SettingKeys.ContentKey] = value;
        }

        BuildSettings.Override(new PackageSettings(values, "settings.json"));
        var error = Assert.Throws<InvalidDataException>(() => GameDefine.key);
        Assert.Contains(SettingKeys.ContentKey, error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Content_key_comes_from_the_settings()
    {
        BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.ContentKey] = "Ab3dEf7hIj1lMn0p" }));
        Assert.Equal("Ab3dEf7hIj1lMn0p", GameDefine.key);
    }

    /// <summary>
    /// The last character is dropped whatever it is, then "_async/" is added: "1.0.3/" becomes
    /// "1.0.3_async/", and "bundle" loses its "e" to give "bundl_async/".
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/res/1.0.3/", "http://cdn.example/res/1.0.3_async/")]
    [InlineData("http://cdn.example/res/bundle", "http://cdn.example/res/bundl_async/")]
    public void On_demand_base_replaces_the_last_character(string resUrl, string expected)
    {
        GameDefine.ResURL = resUrl;
        Assert.Equal(expected, GameDefine.ResURL_Async);
    }

    [Fact]
    public void On_demand_base_is_computed_once()
    {
        GameDefine.ResURL = "http://a.example/one/";
        Assert.Equal("http://a.example/one_async/", GameDefine.ResURL_Async);
        // The second address has no effect on the on-demand base, because the value computed from
        // the first one is kept until the game layer is reset.
        GameDefine.ResURL = "http://b.example/two/";
        Assert.Equal("http://a.example/one_async/", GameDefine.ResURL_Async);
    }

    [Fact]
    public void On_demand_base_of_an_empty_address_fails_and_caches_nothing()
    {
        // The reset leaves ResURL empty, so there is no last character to replace. ThrowsAny also
        // accepts subclasses such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => GameDefine.ResURL_Async);
        GameDefine.ResURL = "http://a.example/one/";
        Assert.Equal("http://a.example/one_async/", GameDefine.ResURL_Async);
    }

    [Fact]
    public void Country_members_have_fixed_values()
    {
        // The numbers are compared, not the names, so reordering the members or inserting one
        // among them fails here.
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { Country.CN, Country.EN, Country.BR, Country.ID }.Select(c => (int)c));
    }
}
