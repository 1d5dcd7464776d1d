/*
 * Turns requests of the game into static calls on the native helper object, by method name and
 * ordered arguments, with records sent as JSON text. Quick answers are the call's return value;
 * slow ones arrive later through a callback slot on SDKListen, which is filled before the call
 * goes out. The native calls need SdkMgr.Init first, because they throw while the helper object is
 * missing. GetDeviceId and GetClientInfo share mDeviceId: reading the client description replaces
 * whatever identifier was there.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;

namespace SDK;

// The catalogue of outgoing operations: each builds its argument list and calls one native method.
public partial class SdkMgr
{
    /// <summary>
    /// Renaming this key would orphan the identifiers already stored, and GetDeviceId would then
    /// make new ones.
    /// </summary>
    private const string DeviceIdKey = "_deviceId";

    /// <summary>
    /// Leaves the video slots of SDKListen as they are, so callbacks from an earlier
    /// showUnionRewardAd still receive the events of this video.
    /// </summary>
    public void ShowRewardVideoAd(bool isForce)
    {
        var data = new ADData { is_force = isForce };
        NativeCallMessage("showRewardVideoAd", new object[] { JsonRecord.ToJson(data) });
    }

    /// <summary>
    /// The five slots are overwritten together, so a second call takes over the events of a video
    /// still running, and a null argument silences its event. Without a receiver in the scene
    /// SDKListen throws before any video is requested.
    /// </summary>
    public void showUnionRewardAd(
        bool isForce,
        Action<string>? OnVideoFinish,
        Action<string>? OnVideoError,
        Action<string>? OnVideoClose,
        Action<string>? OnVideoOpensuccess,
        Action<string>? OnGetAdInfo)
    {
        var listen = SDKListen;
        listen.OnVideoFinish = OnVideoFinish;
        listen.OnVideoError = OnVideoError;
        listen.OnVideoClose = OnVideoClose;
        listen.OnVideoOpensuccess = OnVideoOpensuccess;
        listen.OnGetAdInfo = OnGetAdInfo;
        // Comes last, so that an event raised during the native call already finds its callback.
        ShowRewardVideoAd(isForce);
    }

    public void showAd(
        bool isForce,
        Action<string>? OnVideoFinish,
        Action<string>? OnVideoError,
        Action<string>? OnVideoClose,
        Action<string>? OnVideoOpensuccess,
        Action<string>? OnGetAdInfo) =>
        showUnionRewardAd(isForce, OnVideoFinish, OnVideoError, OnVideoClose, OnVideoOpensuccess, OnGetAdInfo);

    public int GetScreenWidth() => NativeCallMessage<int>("getScreenWidth", Array.Empty<object>());

    public int GetScreenHeight() => NativeCallMessage<int>("getScreenHeight", Array.Empty<object>());

    /// <summary>
    /// The native method answers with an integer and only 1 counts as available; 0, 2 or -1 give
    /// false.
    /// </summary>
    public bool IsNetworkAvailable() => NativeCallMessage<int>("isNetworkAvailable", Array.Empty<object>()) == 1;

    public void ShowToast(string msg) => NativeCallMessage("showToast", new object[] { msg });

    public void ShowCustomToast(string msg)
    {
        Runtime.Log.Info("+++showCustomToast" + JsonMapper.ToJson(CustomToast(msg)));
        NativeCallMessage("showCustomToast", new object[] { JsonMapper.ToJson(CustomToast(msg)) });
    }

    public void SetVibrator(int duration) => NativeCallMessage("setVibrator", new object[] { duration });

    public void CancelVibrator() => NativeCallMessage("cancelVibrator", Array.Empty<object>());

    public bool HasSafeArea() => NativeCallMessage<bool>("hasSafeArea", Array.Empty<object>());

    public string GetCurrentCountry() => NativeCallMessage<string>("getCurrentCountry", Array.Empty<object>());

    public void SetServerIpCountry(string country) => NativeCallMessage("setServerIpCountry", new object[] { country });

    public string GetRealCountry() => NativeCallMessage<string>("getRealCountry", Array.Empty<object>());

    public void NativeLog(string logStatus, string message, string isUiShow) =>
        NativeCallMessage("gameLog", new object[] { logStatus, message, isUiShow });

    /// <summary>
    /// The time travels as culture-independent decimal text, 1500 as "1500", so the native method
    /// is called with three strings.
    /// </summary>
    public string GetNgister(string route, long time, string uuid) =>
        NativeCallMessage<string>("getNgister", new object[] { route, time.ToString(CultureInfo.InvariantCulture), uuid });

    public string GetEncryptData(string content) => NativeCallMessage<string>("getAesEncrypData", new object[] { content });

    public string GetDecryptData(string content) => NativeCallMessage<string>("getAesDncrypData", new object[] { content });

    /// <summary>
    /// The device identifier: the native one once the client description carries it, else the one kept in
    /// the stored preferences, else a new one made from the date and time and kept there for later runs.
    /// </summary>
    public string GetDeviceId()
    {
        // An identifier already in memory wins, whether it came from GetClientInfo or an earlier
        // call. This method doesn't ask the native side itself, so the result can change once
        // GetClientInfo has run.
        if (!string.IsNullOrEmpty(mDeviceId))
        {
            return mDeviceId;
        }

        var preferences = Runtime.Preferences;
        mDeviceId = preferences.GetString(DeviceIdKey, string.Empty);
        if (string.IsNullOrEmpty(mDeviceId))
        {
            var now = Runtime.WallClock.LocalNow.DateTime;
            // The date is written in the current culture, so its form varies between devices. The
            // text is stored and reused as a whole, so nothing here has to parse it again.
            mDeviceId = "_deviceId_" + now.ToString("G", CultureInfo.CurrentCulture);
            preferences.SetString(DeviceIdKey, mDeviceId);
        }

        return mDeviceId;
    }

    public void OnJump(string url)
    {
        Runtime.Log.Info("OnJump: " + url);
        NativeCallMessage("onJump", new object[] { url });
    }

    public void SetUserInfo(ADUserInfo userInfo) =>
        NativeCallMessage("setUserInfo", new object[] { JsonRecord.ToJson(userInfo) });

    /// <summary>The client description, asked of the native side once and cached for the life of the process.</summary>
    public ClientInfo GetClientInfo()
    {
        // The cache belongs to this SdkMgr instance, so SdkMgr.Reset drops it along with the
        // bridge.
        if (_clientInfo is not null)
        {
            return _clientInfo;
        }

        var json = NativeCallMessage<string>("getClientInfo", Array.Empty<object>());
        var info = ReadClientInfo(json);
        _clientInfo = info;
        // Overwrites an identifier taken from the preferences. If the description has no device_id
        // this sets null, and the next GetDeviceId falls back to the stored one.
        mDeviceId = info.device_id;
        return info;
    }

    public void FinishActivity() => NativeCallMessage("finishActivity", Array.Empty<object>());

    public string RequestTDId() => NullTextToEmpty(NativeCallMessage<string>("requestTDId", Array.Empty<object>()));

    public int getActivityNumByDate(string activity_date) =>
        NativeCallMessage<int>("getActivityNumByDate", new object[] { activity_date });

    public string Get_HSToken() => NullTextToEmpty(NativeCallMessage<string>("getHSToken", Array.Empty<object>()));

    /// <summary>
    /// There is one slot, so a second request before the answer replaces the first caller's
    /// callback. The answer arrives through SdkMono.getSMId.
    /// </summary>
    public void RequestSMId(Action<string>? cb)
    {
        SDKListen.OnGetSMId = cb;
        NativeCallMessage("requestSMId", Array.Empty<object>());
    }

    /// <summary>
    /// The code comes back through SdkMono.onGetWechatCode, to the callback given last.
    /// </summary>
    public void WxLogin(Action<string>? code_cb)
    {
        SDKListen.OnGetWechatCode = code_cb;
        NativeCallMessage("wxLogin", Array.Empty<object>());
    }

    /// <summary>
    /// The three dialogs share one native method and differ in the third argument: 0 here, 1 in
    /// OpenUserDialog, 2 in OpenHelpCenter, which also fills the fourth with the player's data.
    /// </summary>
    public void OpenPrivacyDialog(string title, string url) =>
        NativeCallMessage("openWebViewDialog", new object[] { title, url, 0, string.Empty });

    public void OpenUserDialog(string title, string url) =>
        NativeCallMessage("openWebViewDialog", new object[] { title, url, 1, string.Empty });

    public void OpenHelpCenter(string title, string url, KeFuInfo? info) =>
        NativeCallMessage("openWebViewDialog", new object[] { title, url, 2, JsonMapper.ToJson(info) });

    public void YsdkLogin() => HelperObject.CallStatic("ysdkLogin", Array.Empty<object>());

    public string GetChannelName() => HelperObject.CallStatic<string>("getChannelName", Array.Empty<object>());

    public string GetVersionName() => HelperObject.CallStatic<string>("getVersionName", Array.Empty<object>());

    public int GetVersionCode() => HelperObject.CallStatic<int>("getVersionCode", Array.Empty<object>());

    public void showShortcutInfo(string str) => NativeCallMessage("showShortcutInfo", new object[] { str });

    /// <summary>
    /// The property names become the keys of the JSON text, so renaming one changes what the native
    /// side receives. Only the message varies between toasts.
    /// </summary>
    private static object CustomToast(string msg) => new { width = 500, height = 300, alpha = 0.8, tips = msg, font = 0, rate = 30 };

    /// <summary>
    /// Replaces the four-letter text "null" by an empty one. The match is exact and case-sensitive,
    /// so "NULL" or a real null passes through unchanged.
    /// </summary>
    private static string NullTextToEmpty(string result) => result == "null" ? string.Empty : result;

    // An empty or non-object reply leaves no record behind, so the next call asks the native side again.
    private static ClientInfo ReadClientInfo(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new InvalidDataException("getClientInfo returned no client description.");
        }

        JsonNode? node;
        try
        {
            // Parsed only to check the shape; the record is read from the same text at the end.
            // Callers thus meet one exception type for the unusable replies tested here.
            node = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("getClientInfo returned a text that is not JSON: " + ex.Message, ex);
        }

        // The JSON text null parses to a null node, so it is refused here together with arrays and
        // bare values such as 5.
        if (node is not JsonObject)
        {
            throw new InvalidDataException("getClientInfo returned JSON that is not an object.");
        }

        return JsonRecord.FromJson<ClientInfo>(json);
    }
}
