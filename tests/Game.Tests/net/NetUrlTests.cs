/*
 * Checks the addresses and signed query strings that NetUrl builds from the native helper's client
 * description. The constructor sets the signing word and server address, fixes the clock and gives
 * the fake helper a token. A test then stores a getClientInfo reply, calls Init, which reads it,
 * and asks for the query. Tail picks the nonce, expiry and signature out of the result, and Sign
 * computes the expected signature independently, because the nonce changes with each call.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Loop;
using Formats.Settings;
using Game.Tests.Boot;
using Game.Tests.Bridge;

namespace Game.Tests.Net;

public sealed class NetUrlTests : IDisposable
{
    /// <summary>
    /// Six lower-case ASCII letters; the theory on malformed words shows that a capital, an
    /// accented letter or a shorter word is refused.
    /// </summary>
    private const string Word = "qwerty";
    /// <summary>
    /// A fixed time makes the expiry predictable.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2024, 5, 6, 7, 8, 9, TimeSpan.Zero);

    private readonly GameStateScope _state = new();
    private readonly BridgeFixture _f;

    public NetUrlTests()
    {
        BuildSettings.Override(new PackageSettings(new Dictionary<string, string>
        {
            [SettingKeys.SigningWord] = Word,
            [SettingKeys.ServerReleaseUrl] = "http://game.example",
        }));
        _f = new BridgeFixture(wallClock: new ManualWallClock(Now));
        _f.Sdk.Init();
        _f.Helper.Results["getNgister"] = "tok";
    }

    public void Dispose()
    {
        _f.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void The_common_query_string_follows_the_piece_order_and_signs_the_key_fields()
    {
        var q = Common("{\"version_name\":\"1.0.3\",\"channel_name\":\"store1\",\"device_id\":\"abc\"}");
        var (nonce, et, sign) = Tail(q);
        Assert.Equal(
            "version_name=1.0.3&channel_name=store1&device_id=abc&platform=android&user_id=&yid=&game_version=1.0.2.8"
            + $"&base_version=1.0.2.8&nonce_str={nonce}&et={et}&sign={sign}&ngister=tok",
            q);
        // The signed text joins the route, version, channel, device id, expiry, nonce and signing
        // word with single spaces. The other query fields are not covered by the signature.
        Assert.Equal(Sign($"/u3dupdate 1.0.3 store1 abc {et} {nonce} {Word}"), sign);
        // The expiry is the current Unix time plus 300 seconds.
        Assert.Equal(Now.ToUnixTimeSeconds() + 300, et);
        Assert.Equal(new object[] { "/u3dupdate", et.ToString(), nonce }, _f.Helper.ArgsOf("getNgister"));
    }

    /// <summary>
    /// The signature does not always use the value the query shows. An empty channel is sent as web
    /// but signed as empty, hence two spaces in "1  d", while a null one is web in both. A missing
    /// version leaves an empty first piece and is signed as the word null; an empty one leaves the
    /// same piece but is signed as empty.
    /// </summary>
    [Theory]
    [InlineData("{\"version_name\":\"1\",\"channel_name\":\"\",\"device_id\":\"d\"}", "version_name=1&channel_name=web&", "1  d")]
    [InlineData("{\"version_name\":\"1\",\"channel_name\":null,\"device_id\":\"d\"}", "version_name=1&channel_name=web&", "1 web d")]
    [InlineData("{\"channel_name\":\"c\",\"device_id\":\"d\"}", "&channel_name=c&", "null c d")]
    [InlineData("{\"version_name\":\"\",\"channel_name\":\"c\",\"device_id\":\"d\"}", "&channel_name=c&", " c d")]
    public void Missing_and_empty_fields_differ_between_query_and_signature(string reply, string start, string signedMiddle)
    {
        var q = Common(reply);
        var (nonce, et, sign) = Tail(q);
        Assert.StartsWith(start, q);
        Assert.Equal(Sign($"/u3dupdate {signedMiddle} {et} {nonce} {Word}"), sign);
    }

    [Fact]
    public void Every_known_field_is_carried_and_the_stored_player_id_is_sent()
    {
        _f.Runtime.Preferences.SetString("PlayerInfo.yid", "y42");
        GameDefine.resVersion = "1.0.3.1";
        var q = Common("{\"version_name\":\"v\",\"channel_name\":\"c\",\"box_pkg_name\":\"b\",\"ii\":\"i\",\"idfa\":\"f\",\"oaid\":\"o\","
            + "\"mac_addr\":\"m\",\"wifi_mac_addr\":\"w\",\"os_version\":\"14\",\"phone_model\":\"pm\",\"phone_brand\":\"pb\","
            + "\"device_id\":\"d\",\"platform\":\"desktop\",\"imei\":\"never\"}");
        Assert.StartsWith(
            "version_name=v&channel_name=c&box_pkg_name=b&ii=i&idfa=f&oaid=o&mac_addr=m&wifi_mac_addr=w&os_version=14"
            + "&phone_model=pm&phone_brand=pb&device_id=d&platform=desktop&user_id=&yid=y42&game_version=1.0.3.1&base_version=1.0.2.8&nonce_str=",
            q);
        // imei is not among the carried fields, so its value is dropped.
        Assert.DoesNotContain("never", q);
    }

    [Fact]
    public void Signatures_keep_plus_signs_and_turn_slashes_into_underscores()
    {
        var url = new NetUrl();
        _f.Helper.Results["getClientInfo"] = "{\"version_name\":\"1\",\"device_id\":\"d\"}";
        url.Init();
        var sawPlus = false;
        // Each round has a new nonce and so a new signature. Roughly three in ten contain a plus
        // sign, so 200 rounds without one are practically impossible.
        for (var i = 0; i < 200 && !sawPlus; i++)
        {
            var q = url.GetCommonUrlData("/r");
            var (nonce, et, sign) = Tail(q);
            Assert.Equal(Sign($"/r 1 web d {et} {nonce} {Word}"), sign);
            Assert.Matches("^[A-Za-z0-9+_]{22}$", sign);
            sawPlus = sign.Contains('+');
        }

        Assert.True(sawPlus);
    }

    [Fact]
    public void Without_a_client_description_the_address_has_no_query()
    {
        var url = new NetUrl();
        Assert.Equal("http://game.example/u3dupdate", url.GetUrl("/u3dupdate", true));

        _f.Helper.Results["getClientInfo"] = "";
        // An empty reply makes Init throw, and the address afterwards is still the bare one.
        Assert.ThrowsAny<Exception>(url.Init);
        Assert.Equal("http://game.example/u3dupdate", url.GetUrl("/u3dupdate", true));

        _f.Helper.Results["getClientInfo"] = "{\"device_id\":\"d\"}";
        url.Init();
        // With false the query is left out even though a client description is now loaded.
        Assert.Equal("http://game.example/u3dupdate", url.GetUrl("/u3dupdate", false));
        Assert.StartsWith("http://game.example/u3dupdate?&channel_name=web&device_id=d&", url.GetUrl("/u3dupdate", true));
        // The switch is read when the address is built, so the NetUrl already initialised moves to
        // the local server.
        GameDefine.IsOnLine = false;
        Assert.StartsWith("http://127.0.0.1:8080/qeto/u3dupdate?", url.GetUrl("/u3dupdate", true));
    }

    [Fact]
    public void Each_query_string_has_a_new_nonce_and_is_logged_only_through_the_switch()
    {
        var url = new NetUrl();
        _f.Helper.Results["getClientInfo"] = "{\"device_id\":\"d\"}";
        url.Init();
        var a = Tail(url.GetCommonUrlData("/r"));
        var b = Tail(url.GetCommonUrlData("/r"));
        Assert.NotEqual(a.Nonce, b.Nonce);
        Assert.DoesNotContain(_f.Log, l => l.StartsWith("RequestParameter: ", StringComparison.Ordinal));

        Debug.EnableLog = true;
        var q = url.GetCommonUrlData("/r");
        Assert.Contains("RequestParameter: " + q, _f.Log);
        Assert.DoesNotContain(_f.Log, l => l.Contains(Word));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Qwerty")]
    [InlineData("qwert")]
    [InlineData("qwérty")]
    public void A_missing_or_malformed_signing_word_is_an_error_that_does_not_show_it(string word)
    {
        // Replaces the settings made in the constructor. Init still succeeds with a bad word; the
        // error comes only when a query has to be signed.
        BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.SigningWord] = word }));
        var url = new NetUrl();
        _f.Helper.Results["getClientInfo"] = "{\"device_id\":\"d\"}";
        url.Init();
        var error = Assert.Throws<InvalidDataException>(() => url.GetCommonUrlData("/r"));
        Assert.Contains(SettingKeys.SigningWord, error.Message);
        // Every string contains the empty one, so the check would fail for the empty word.
        if (word.Length > 0)
        {
            Assert.DoesNotContain(word, error.Message);
        }
    }

    /// <summary>
    /// An MD5 hash has 16 bytes, which is 24 Base64 characters ending in two equals signs; without
    /// those, 22 remain. Plus signs are left as they are.
    /// </summary>
    private static string Sign(string signed) =>
        Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(signed))).Replace('/', '_').Replace("=", "");

    private static (string Nonce, long Et, string Sign) Tail(string q)
    {
        // Splits at the first equals sign only. The empty piece before a leading & has a single
        // part and is dropped, and a field sent twice would make ToDictionary throw.
        var pieces = q.Split('&').Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        return (pieces["nonce_str"], long.Parse(pieces["et"]), pieces["sign"]);
    }

    private string Common(string clientInfoReply)
    {
        // The reply has to be in place before Init, which reads it.
        _f.Helper.Results["getClientInfo"] = clientInfoReply;
        var url = new NetUrl();
        url.Init();
        return url.GetCommonUrlData("/u3dupdate");
    }
}
