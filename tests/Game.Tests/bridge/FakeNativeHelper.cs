/*
 * Stands in for the platform's helper class, so bridge code can be tested without a device.
 * Methods that return nothing go through Record, which appends the call to Calls; methods that
 * return a value go through Answer, which records the call and then looks the name up in Results.
 * Tests fill Results before the call and afterwards read Calls directly or through Names, ArgsOf
 * and Count. The keys are the recorded native names, which often differ from the C# ones.
 */
using Engine.Native;

namespace Game.Tests.Bridge;

/// <summary>A scripted stand-in for the native helper class: records every call and answers from a table.</summary>
public sealed class FakeNativeHelper
{
    /// <summary>
    /// Kept in call order under the native name, so Encrypt("a") is listed as "getAesEncrypData"
    /// with one argument.
    /// </summary>
    public List<(string Method, object[] Args)> Calls { get; } = new();

    /// <summary>
    /// A value must have the exact return type of its method, because Answer unboxes it: 1 works
    /// for getScreenWidth, while 1L throws InvalidCastException.
    /// </summary>
    public Dictionary<string, object?> Results { get; } = new();

    public IEnumerable<string> Names => Calls.Select(c => c.Method);

    /// <summary>
    /// Gives the arguments of the latest call only, and throws InvalidOperationException when the
    /// method was not called.
    /// </summary>
    public object[] ArgsOf(string method) => Calls.Last(c => c.Method == method).Args;

    public int Count(string method) => Calls.Count(c => c.Method == method);

    /// <summary>
    /// The attribute has no name here, and the call is recorded under the C# name, capital F
    /// included.
    /// </summary>
    [NativeMethod] public void FinishCustomSplash() => Record(nameof(FinishCustomSplash));

    [NativeMethod("getConfig")] public string? GetConfig() => Answer<string>("getConfig");

    [NativeMethod("showRewardVideoAd")] public void ShowRewardVideoAd(string json) => Record("showRewardVideoAd", json);

    [NativeMethod("getScreenWidth")] public int GetScreenWidth() => Answer<int>("getScreenWidth");

    [NativeMethod("getScreenHeight")] public int GetScreenHeight() => Answer<int>("getScreenHeight");

    [NativeMethod("isNetworkAvailable")] public int IsNetworkAvailable() => Answer<int>("isNetworkAvailable");

    [NativeMethod("showToast")] public void ShowToast(string msg) => Record("showToast", msg);

    [NativeMethod("showCustomToast")] public void ShowCustomToast(string json) => Record("showCustomToast", json);

    [NativeMethod("setVibrator")] public void SetVibrator(int ms) => Record("setVibrator", ms);

    [NativeMethod("cancelVibrator")] public void CancelVibrator() => Record("cancelVibrator");

    [NativeMethod("hasSafeArea")] public bool HasSafeArea() => Answer<bool>("hasSafeArea");

    [NativeMethod("reportKeyBehavior")] public void ReportKeyBehavior() => Record("reportKeyBehavior");

    [NativeMethod("getCurrentCountry")] public string? GetCurrentCountry() => Answer<string>("getCurrentCountry");

    [NativeMethod("setServerIpCountry")] public void SetServerIpCountry(string c) => Record("setServerIpCountry", c);

    [NativeMethod("getRealCountry")] public string? GetRealCountry() => Answer<string>("getRealCountry");

    [NativeMethod("gameLog")] public void GameLog(string a, string b, string c) => Record("gameLog", a, b, c);

    [NativeMethod("getNgister")] public string? GetNgister(string route, string time, string uuid) =>
        Answer<string>("getNgister", route, time, uuid);

    [NativeMethod("getAesEncrypData")] public string? Encrypt(string s) => Answer<string>("getAesEncrypData", s);

    [NativeMethod("getAesDncrypData")] public string? Decrypt(string s) => Answer<string>("getAesDncrypData", s);

    [NativeMethod("onJump")] public void OnJump(string url) => Record("onJump", url);

    [NativeMethod("setUserInfo")] public void SetUserInfo(string json) => Record("setUserInfo", json);

    [NativeMethod("getClientInfo")] public string? GetClientInfo() => Answer<string>("getClientInfo");

    [NativeMethod("finishActivity")] public void FinishActivity() => Record("finishActivity");

    [NativeMethod("requestTDId")] public string? RequestTDId() => Answer<string>("requestTDId");

    [NativeMethod("getActivityNumByDate")] public int GetActivityNumByDate(string d) => Answer<int>("getActivityNumByDate", d);

    [NativeMethod("getHSToken")] public string? GetHSToken() => Answer<string>("getHSToken");

    [NativeMethod("requestSMId")] public void RequestSMId() => Record("requestSMId");

    [NativeMethod("wxLogin")] public void WxLogin() => Record("wxLogin");

    /// <summary>
    /// The int travels boxed, so a test compares the third argument with an int such as 2.
    /// </summary>
    [NativeMethod("openWebViewDialog")] public void OpenWebViewDialog(string title, string url, int kind, string extra) =>
        Record("openWebViewDialog", title, url, kind, extra);

    [NativeMethod("ysdkLogin")] public void YsdkLogin() => Record("ysdkLogin");

    [NativeMethod("getChannelName")] public string? GetChannelName() => Answer<string>("getChannelName");

    [NativeMethod("getVersionName")] public string? GetVersionName() => Answer<string>("getVersionName");

    [NativeMethod("getVersionCode")] public int GetVersionCode() => Answer<int>("getVersionCode");

    [NativeMethod("showShortcutInfo")] public void ShowShortcutInfo(string s) => Record("showShortcutInfo", s);

    [NativeMethod("reportData")] public void ReportData(string json) => Record("reportData", json);

    [NativeMethod("reportCoreData")] public void ReportCoreData(string json) => Record("reportCoreData", json);

    /// <summary>
    /// Throws without recording, so Count("fail") stays 0 however often it is called.
    /// </summary>
    [NativeMethod("fail")] public void Fail() => throw new InvalidOperationException("the native side broke");

    private void Record(string method, params object[] args) => Calls.Add((method, args));

    private T Answer<T>(string method, params object[] args)
    {
        // Recording comes first, so a call is listed even if the cast of its result then throws.
        Record(method, args);
        // With no entry the caller gets the default of T: null for a string, 0 for an int, false
        // for a bool. An entry that holds null suits the string methods only; unboxing it to int
        // or bool throws.
        return Results.TryGetValue(method, out var r) ? (T)r! : default!;
    }
}
