/*
 * Serves the calls the game's bridge makes to its native class, either by returning a value at
 * once or by queuing a message through NativeCallbacks that reaches the game at the start of the
 * next frame. Register builds a helper and puts it in the runtime's class registry. Start-up runs
 * through FinishCustomSplash, which settles consent, raises ConsentGiven and then tells the game,
 * so a host must subscribe before the first such call. One preferences store holds consent, launch
 * counts, the server's country and the fallback machine id. Configuration, client description and
 * user id are kept only in memory.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Log;
using Engine.Native;
using Engine.Storage;
using Formats.Security;
using Formats.Settings;
using SDK;

namespace Desktop.NativeSide;

/// <summary>
/// The desktop stand-in for the native helper class "com.android.GameInteractHelper": every native method the
/// bridge calls, done the desktop way. What the player must see goes through <see cref="IPlayerPrompts"/>;
/// callbacks to the game go through the engine's native messages.
/// </summary>
public sealed class GameInteractHelper : IDisposable
{
    public const string StoreFileName = "native_side.json";
    /// <summary>
    /// Part of the stored key of each day's counter; changing it leaves earlier counts unread.
    /// </summary>
    private const string LaunchKeyPrefix = "launches.";
    private const string ServerCountryKey = "country.serverIp";

    private readonly EngineRuntime _runtime;
    private readonly PackageSettings _settings;
    private readonly IPlayerPrompts _prompts;
    private readonly IBrowserLauncher _browser;
    private readonly NativeSideOptions _options;
    private readonly NativeCallbacks _callbacks;
    private readonly NativeTimers _timers;
    /// <summary>
    /// Shared with ConsentMemory and MachineIdentity, so keys added here must not collide with
    /// their "consent." and "machine." keys.
    /// </summary>
    private readonly StoredPreferences _store;
    private readonly ConsentMemory _consent;
    private readonly NativeConfigSource _configSource;
    private readonly MachineIdentity _identity;
    private readonly RewardedVideoPlayer _videos;
    private readonly AnalyticsLog _analytics;
    /// <summary>
    /// Set by the first FinishCustomSplash and not reset, so after a refusal this helper does not
    /// ask again.
    /// </summary>
    private bool _consentStarted;
    /// <summary>
    /// Null until the configuration has arrived; from then on GetConfig returns this same text.
    /// </summary>
    private string? _config;
    /// <summary>
    /// True only while a delayed configuration waits on its timer.
    /// </summary>
    private bool _configPending;
    /// <summary>
    /// Built on the first request and then reused, so the session id inside stays the same for the
    /// life of this helper.
    /// </summary>
    private string? _clientInfo;
    /// <summary>
    /// Null until SetUserInfo supplies one; analytics records written before that carry no user id.
    /// </summary>
    private string? _userId;

    public GameInteractHelper(
        EngineRuntime runtime,
        PackageSettings settings,
        IPlayerPrompts prompts,
        IBrowserLauncher? browser = null,
        NativeSideOptions? options = null)
    {
        _runtime = runtime;
        _settings = settings;
        _prompts = prompts;
        _browser = browser ?? new SystemBrowser(runtime.Log);
        // Options passed in replace the settings entirely; the two are not merged. Reading them
        // from settings throws InvalidDataException when a number there is malformed.
        _options = options ?? NativeSideOptions.FromSettings(settings);
        // The pattern matches only when the value was cut: 450 gives (300, true) and enters the
        // block, while 300 gives (300, false) and skips it. This must come before the video player
        // is made, because the player is handed _options.
        if (NativeSideOptions.Clamped(_options.RewardVideoSeconds) is (var videoSeconds, true))
        {
            runtime.Log.Warning($"A rewarded video of {_options.RewardVideoSeconds.ToString(CultureInfo.InvariantCulture)} s is longer than the longest wait; videos last {videoSeconds} s.");
            _options = _options with { RewardVideoSeconds = videoSeconds };
        }

        _callbacks = new NativeCallbacks(runtime);
        _timers = new NativeTimers(runtime);
        // Made before the consent memory and the machine identity, which both take it; the
        // identity may already read or write its fallback id during construction.
        _store = new StoredPreferences(Path.Combine(runtime.App.DataDirectory, StoreFileName), runtime.Log);
        _consent = new ConsentMemory(_store);
        _configSource = new NativeConfigSource(runtime.App.DataDirectory, settings, runtime.Log);
        _identity = new MachineIdentity(_options.MachineIdFiles, _store);
        _videos = new RewardedVideoPlayer(prompts, _callbacks, _timers, _options, runtime.Log);
        _analytics = new AnalyticsLog(runtime.App.DataDirectory, settings.Find(SettingKeys.AnalyticsUrl), runtime.Log);
        // Needs the store, so it comes after it. Every helper constructed counts as one launch, so
        // making a second one in the same run raises today's count again.
        CountLaunch();
    }

    public AnalyticsLog Analytics => _analytics;

    /// <summary>
    /// Raised once the player's consent is known (remembered from an earlier run, or given just now), before the
    /// game hears of it. Nothing may reach the network before this: the host starts its connection work here.
    /// </summary>
    public event Action? ConsentGiven;

    /// <summary>Whether the player agreed in an earlier run (remembered on this device).</summary>
    public bool HasConsented => _consent.HasAgreed;

    /// <summary>The video on screen, if any (for the window's overlay).</summary>
    public RewardedVideo? CurrentVideo => _videos.Current;

    private EngineLog Log => _runtime.Log;

    /// <summary>
    /// Makes a helper and registers it as the native class the bridge calls. Settings default to the runtime's
    /// registered settings, else the package area's file.
    /// </summary>
    public static GameInteractHelper Register(
        EngineRuntime runtime,
        IPlayerPrompts prompts,
        PackageSettings? settings = null,
        IBrowserLauncher? browser = null,
        NativeSideOptions? options = null)
    {
        // A settings object passed in wins over the registered service, and the package file is
        // loaded only when both are absent.
        settings ??= runtime.FindService<PackageSettings>() ?? PackageSettings.Load(runtime.App.PackageArea);
        var helper = new GameInteractHelper(runtime, settings, prompts, browser, options);
        NativeClassRegistry.Of(runtime).Register(SdkMgr.NativeHelperClassName, helper);
        return helper;
    }

    // ---- start-up: splash, consent, configuration ----

    /// <summary>The splash screen goes; on the first call the player's consent is settled.</summary>
    [NativeMethod]
    public void FinishCustomSplash()
    {
        // Runs on every call, even when consent has already been dealt with.
        _prompts.CloseSplash();
        if (_consentStarted)
        {
            return;
        }

        // Set before any handler or dialog runs, so a call arriving while the dialog is open
        // cannot show a second one.
        _consentStarted = true;
        if (_consent.HasAgreed)
        {
            // Handlers run to completion here, before the message is even queued, so host work
            // started by them precedes the game's reaction.
            ConsentGiven?.Invoke();
            _callbacks.Send("onAgreeAlready");
            return;
        }

        // The dialog lets only the first answer through to OnConsentAnswer, while its links may be
        // followed any number of times before that.
        _prompts.ShowConsent(new ConsentDialog(
            AgreementPage("/user?package_name=com.qeto.drumo"),
            AgreementPage("/private?package_name=com.qeto.drumo"),
            OnConsentAnswer,
            () => OpenAgreementPage("onClickUserRule", "用户协议", AgreementPage("/user?package_name=com.qeto.drumo"), 1),
            () => OpenAgreementPage("onClickPrivacy", "隐私协议", AgreementPage("/private?package_name=com.qeto.drumo"), 0)));
    }

    /// <summary>The configuration flags as JSON; empty while a delayed configuration is still on its way.</summary>
    [NativeMethod("getConfig")]
    public string GetConfig()
    {
        if (_config is not null)
        {
            return _config;
        }

        // Without this check, each poll during the wait would read the source again and start
        // another timer.
        if (_configPending)
        {
            return string.Empty;
        }

        // The delay comes back already cut to the longest wait, so it needs no further check here.
        var (json, delay) = _configSource.Read();
        // With no delay the text is returned directly and "onGetConfig" is not sent. With a delay
        // of 2, this call and those during the wait return an empty string, and the callback then
        // carries the JSON.
        if (delay <= 0)
        {
            _config = json;
            return json;
        }

        _configPending = true;
        _timers.After(delay, () =>
        {
            // Stored before the callback is sent, so a game that calls GetConfig in response gets
            // the full text.
            _config = json;
            _configPending = false;
            _callbacks.Send("onGetConfig", json);
        });
        return string.Empty;
    }

    // ---- device and client ----

    [NativeMethod("getClientInfo")]
    public string GetClientInfo() => _clientInfo ??= DesktopClientInfo.Build(
        _identity.DeviceId, _runtime.App.VersionName, _options.ChannelName, _options.PackageName);

    [NativeMethod("getScreenWidth")]
    public int GetScreenWidth() => _prompts.ScreenSize.Width;

    [NativeMethod("getScreenHeight")]
    public int GetScreenHeight() => _prompts.ScreenSize.Height;

    /// <summary>
    /// Reports 1 when some network interface is up, which does not prove that the internet can be
    /// reached.
    /// </summary>
    [NativeMethod("isNetworkAvailable")]
    public int IsNetworkAvailable() => NetworkInterface.GetIsNetworkAvailable() ? 1 : 0;

    /// <summary>A desktop window has no notch or rounded corners.</summary>
    [NativeMethod("hasSafeArea")]
    public bool HasSafeArea() => false;

    [NativeMethod("getCurrentCountry")]
    public string GetCurrentCountry()
    {
        // The invariant culture has no region and is turned away before RegionInfo is tried. A
        // culture such as "de-AT" gives "AT".
        var culture = CultureInfo.CurrentCulture;
        if (culture.Equals(CultureInfo.InvariantCulture) || culture.Name.Length == 0)
        {
            return string.Empty;
        }

        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            // A culture that names a language without a region, such as "de", makes RegionInfo
            // throw; the country then counts as unknown.
            return string.Empty;
        }
    }

    /// <summary>
    /// Kept in the store, so it also applies in later runs. Null is stored as an empty string,
    /// which makes GetRealCountry fall back to the system's region.
    /// </summary>
    [NativeMethod("setServerIpCountry")]
    public void SetServerIpCountry(string country) => _store.SetString(ServerCountryKey, country ?? string.Empty);

    /// <summary>The country the game server placed this client in, else the one of the system's region.</summary>
    [NativeMethod("getRealCountry")]
    public string GetRealCountry()
    {
        var server = _store.GetString(ServerCountryKey);
        return server.Length > 0 ? server : GetCurrentCountry();
    }

    [NativeMethod("getVersionName")]
    public string GetVersionName() => _runtime.App.VersionName;

    /// <summary>The configured version code, else "a.b.c" as a × 10000 + b × 100 + c.</summary>
    [NativeMethod("getVersionCode")]
    public int GetVersionCode()
    {
        // A configured code is returned as it is, including 0, without looking at the version
        // name.
        if (_options.VersionCode is { } code)
        {
            return code;
        }

        // Only the first three parts count. "1.2.3" goes 1, 102, 10203; "2.0" gives 20000, because
        // a missing part is 0.
        var parts = _runtime.App.VersionName.Split('.');
        var value = 0;
        for (var i = 0; i < 3; i++)
        {
            // NumberStyles.None accepts digits only, so a part such as "3-beta" counts as 0 and
            // "1.2.3-beta" gives 10200.
            var part = i < parts.Length && int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            // Capping each part at 99 keeps it within its two digits: "1.150.3" gives 19903 and
            // does not spill into the first part.
            value = (value * 100) + Math.Min(part, 99);
        }

        return value;
    }

    [NativeMethod("getChannelName")]
    public string GetChannelName() => _options.ChannelName;

    /// <summary>
    /// The purpose text is hashed into the identifier, so changing it would give this installation
    /// a different id.
    /// </summary>
    [NativeMethod("requestTDId")]
    public string RequestTDId() => _identity.Derive("td_id");

    [NativeMethod("getHSToken")]
    public string GetHSToken() => _identity.Derive("hs_token");

    /// <summary>
    /// Answers through the "getSMId" message instead of a return value.
    /// </summary>
    [NativeMethod("requestSMId")]
    public void RequestSMId() => _callbacks.Send("getSMId", _identity.Derive("sm_id"));

    /// <summary>How many times the game was started on a date ("yyyy-MM-dd", "yyyyMMdd" or "yyyy/MM/dd").</summary>
    [NativeMethod("getActivityNumByDate")]
    public int GetActivityNumByDate(string activityDate)
    {
        // Null or any other format gives 0 instead of an exception. The parsed date is formatted
        // again by LaunchKey, so all three spellings find the same counter.
        if (!DateTime.TryParseExact(activityDate, new[] { "yyyy-MM-dd", "yyyyMMdd", "yyyy/MM/dd" }, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            return 0;
        }

        return int.TryParse(_store.GetString(LaunchKey(date)), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    // ---- ciphers and tokens shared with the game server ----

    [NativeMethod("getAesEncrypData")]
    public string GetAesEncrypData(string content) => SealedText.Seal(content ?? string.Empty, CipherKey());

    /// <summary>
    /// Text that cannot be opened raises an exception and never comes back as an empty string, so
    /// callers can tell damage from sealed empty text.
    /// </summary>
    [NativeMethod("getAesDncrypData")]
    public string GetAesDncrypData(string content) =>
        SealedText.TryOpen(content ?? string.Empty, CipherKey())
        ?? throw new CryptographicException("The text is not sealed with the native cipher key, or it is damaged.");

    /// <summary>
    /// Null arguments are taken as empty strings before the token is made from them and the
    /// configured secret.
    /// </summary>
    [NativeMethod("getNgister")]
    public string GetNgister(string route, string time, string uuid) =>
        RequestToken.Make(route ?? string.Empty, time ?? string.Empty, uuid ?? string.Empty, TokenSecret());

    // ---- analytics ----

    [NativeMethod("reportData")]
    public void ReportData(string json) => Record("reportData", json);

    [NativeMethod("reportCoreData")]
    public void ReportCoreData(string json) => Record("reportCoreData", json);

    /// <summary>
    /// Has no payload; the record is written with a null body.
    /// </summary>
    [NativeMethod("reportKeyBehavior")]
    public void ReportKeyBehavior() => Record("reportKeyBehavior", null);

    [NativeMethod("setUserInfo")]
    public void SetUserInfo(string json)
    {
        // Invalid JSON, or JSON that is not an object, throws and leaves the earlier user id in
        // place.
        var user = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("setUserInfo needs a JSON object.");
        // An object without "user_id" clears the remembered id. The value must be a JSON string; a
        // number makes GetValue throw.
        _userId = user["user_id"]?.GetValue<string>();
    }

    // ---- things the player sees ----

    [NativeMethod("showRewardVideoAd")]
    public void ShowRewardVideoAd(string json) => _videos.Show(json);

    [NativeMethod("showToast")]
    public void ShowToast(string msg) => _prompts.ShowToast(msg ?? string.Empty);

    [NativeMethod("showCustomToast")]
    public void ShowCustomToast(string json)
    {
        var t = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("showCustomToast needs a JSON object.");
        // Missing or null fields take the defaults, so {"tips":"Hi"} gives a 500 by 300 box with
        // alpha 1. A field of the wrong type makes GetValue throw, and no toast is shown.
        _prompts.ShowCustomToast(new CustomToast(
            t["width"]?.GetValue<int>() ?? 500,
            t["height"]?.GetValue<int>() ?? 300,
            t["alpha"]?.GetValue<double>() ?? 1,
            t["tips"]?.GetValue<string>() ?? string.Empty,
            t["font"]?.GetValue<int>() ?? 0,
            t["rate"]?.GetValue<int>() ?? 0));
    }

    /// <summary>
    /// Negative durations become 0 before they reach the prompts.
    /// </summary>
    [NativeMethod("setVibrator")]
    public void SetVibrator(int duration) => _prompts.Vibrate(Math.Max(0, duration));

    [NativeMethod("cancelVibrator")]
    public void CancelVibrator() => _prompts.CancelVibration();

    [NativeMethod("openWebViewDialog")]
    public void OpenWebViewDialog(string title, string url, int kind, string extra) =>
        _prompts.ShowWebDialog(new WebDialog(title ?? string.Empty, url ?? string.Empty, kind, extra ?? string.Empty, _browser));

    /// <summary>
    /// The launcher's result is dropped, so the game is not told whether a browser opened.
    /// </summary>
    [NativeMethod("onJump")]
    public void OnJump(string url) => _browser.Open(url);

    /// <summary>
    /// Both outcomes use the same callback: confirming sends 32 random hexadecimal characters,
    /// cancelling sends an empty string. LoginDialog lets only one of them happen.
    /// </summary>
    [NativeMethod("wxLogin")]
    public void WxLogin() => _prompts.ShowLogin(new LoginDialog(
        "wechat",
        () => _callbacks.Send("onGetWechatCode", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))),
        () => _callbacks.Send("onGetWechatCode", string.Empty)));

    /// <summary>
    /// Cancelling only writes a log line; the game receives no callback for it.
    /// </summary>
    [NativeMethod("ysdkLogin")]
    public void YsdkLogin() => _prompts.ShowLogin(new LoginDialog(
        "ysdk",
        () => _callbacks.Send("onYSDKLoginSuccess"),
        () => Log.Info("YSDK login cancelled.")));

    [NativeMethod("showShortcutInfo")]
    public void ShowShortcutInfo(string str) => _prompts.ShowToast(str ?? string.Empty);

    /// <summary>The game's own line for the native log: "e"/"error" and "w"/"warning" pick the level; "true" also shows it.</summary>
    [NativeMethod("gameLog")]
    public void GameLog(string logStatus, string message, string isUiShow)
    {
        // Case does not matter, and null or an unknown status is logged as information.
        var level = (logStatus ?? string.Empty).ToLowerInvariant() switch
        {
            "e" or "error" => LogLevel.Error,
            "w" or "warn" or "warning" => LogLevel.Warning,
            _ => LogLevel.Information,
        };
        Log.Write(level, message);
        // Unlike the level, this comparison is case-sensitive: "True" does not show a toast.
        if (isUiShow is "true" or "1")
        {
            _prompts.ShowToast(message ?? string.Empty);
        }
    }

    [NativeMethod("finishActivity")]
    public void FinishActivity() => _runtime.App.Quit();

    public void Dispose() => _analytics.Dispose();

    /// <summary>
    /// Writing and reading a count both go through this method. The invariant culture keeps the key
    /// the same when the system's culture or calendar changes.
    /// </summary>
    private static string LaunchKey(DateTime date) => LaunchKeyPrefix + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private void OnConsentAnswer(bool agreed)
    {
        if (agreed)
        {
            // Remembered before the event, so a ConsentGiven handler that reads HasConsented
            // already sees true.
            _consent.RememberAgreement(_runtime.WallClock.UtcNow);
            ConsentGiven?.Invoke();
            _callbacks.Send("onAgreeAndEnter");
        }
        else
        {
            // Nothing is stored and ConsentGiven is not raised; the refusal reaches the game only
            // as this message.
            _callbacks.Send("onRefuseAndExist");
        }
    }

    private void OpenAgreementPage(string callback, string title, string url, int kind)
    {
        // Tells the game which link was followed; the page itself opens at once in the web dialog,
        // before that message is delivered.
        _callbacks.Send(callback);
        _prompts.ShowWebDialog(new WebDialog(title, url, kind, string.Empty, _browser));
    }

    /// <summary>
    /// An empty host gives an empty address instead of a bare path. Trailing slashes are cut
    /// because each path starts with its own.
    /// </summary>
    private string AgreementPage(string path) =>
        _options.AgreementHost.Length == 0 ? string.Empty : _options.AgreementHost.TrimEnd('/') + path;

    /// <summary>
    /// The setting is looked up on each cipher call and not in the constructor, so a helper can be
    /// built without it.
    /// </summary>
    private byte[] CipherKey() => SealedText.ParseKey(_settings.Require(SettingKeys.NativeCipherKey));

    private byte[] TokenSecret()
    {
        try
        {
            return Convert.FromBase64String(_settings.Require(SettingKeys.NativeTokenSecret));
        }
        catch (FormatException ex)
        {
            // Replaces the bare format error with one that names the setting; the original
            // exception stays attached as the cause.
            throw new InvalidDataException($"The setting \"{SettingKeys.NativeTokenSecret}\" must be Base64.", ex);
        }
    }

    /// <summary>
    /// Shared end of the three report methods. It adds the device id, the user id known at that
    /// moment and the UTC time.
    /// </summary>
    private void Record(string route, string? json) =>
        _analytics.Append(route, json, _identity.DeviceId, _userId, _runtime.WallClock.UtcNow);

    private void CountLaunch()
    {
        // Counts by the player's local day, unlike consent and analytics times, which use UTC.
        var key = LaunchKey(_runtime.WallClock.LocalNow.DateTime);
        // A missing or unreadable count is taken as 0, so the day's first launch stores "1" and a
        // stored "2" becomes "3".
        var count = int.TryParse(_store.GetString(key), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        _store.SetString(key, (count + 1).ToString(CultureInfo.InvariantCulture));
    }
}
