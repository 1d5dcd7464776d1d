using Engine;
using Engine.Native;
using Engine.Scene;

namespace SDK;

/// <summary>
/// The bridge to the native side. Every outgoing operation calls one static method of the native helper
/// class by name with an ordered argument list; answers that take time come back through the receiver
/// <see cref="SdkMono"/>. There are no fallbacks: a failure of the bridge reaches the caller.
/// </summary>
public partial class SdkMgr
{
    /// <summary>The native helper class every call goes to.</summary>
    public const string NativeHelperClassName = "com.android.GameInteractHelper";

    private static SdkMgr? instance;

    private string? mDeviceId;
    private NativeObject? mHelperObject;
    private ClientInfo? _clientInfo;
    private SdkMono? _sdkListen;

    public static SdkMgr Instance => instance ??= new SdkMgr();

    /// <summary>The receiver of the native callbacks, found by its object's name and cached while it lives.</summary>
    public SdkMono SDKListen
    {
        get
        {
            if (SceneObject.Exists(_sdkListen))
            {
                return _sdkListen!;
            }

            var found = Runtime.Scene.Find(SdkMono.androidListenName)?.GetComponent<SdkMono>();
            _sdkListen = found ?? throw new InvalidOperationException(
                $"No scene object named {SdkMono.androidListenName} with an SdkMono receiver: the native callbacks have nowhere to go.");
            return found;
        }
    }

    private static EngineRuntime Runtime => EngineRuntime.Current;

    private NativeObject HelperObject => mHelperObject ?? throw new InvalidOperationException(
        "The native helper object is missing: SdkMgr.Init has not created it.");

    /// <summary>Creates the helper object once, finds the receiver and closes the native splash screen.</summary>
    public void Init()
    {
        mHelperObject ??= NativeClassRegistry.Of(Runtime).NewObject(NativeHelperClassName);
        Runtime.Log.Info(nameof(mHelperObject));
        Runtime.Log.Info(mHelperObject.ToString());
        _ = SDKListen;
        CloseSplash();
    }

    public T NativeCallMessage<T>(string methodName, object[]? args)
    {
        args ??= Array.Empty<object>();
        return HelperObject.CallStatic<T>(methodName, args);
    }

    public void CloseSplash() => HelperObject.CallStatic("FinishCustomSplash", Array.Empty<object>());

    /// <summary>The native configuration as JSON, or an empty text while the native side has none yet.</summary>
    public string GetConfig()
    {
        var r = NativeCallMessage<string>("getConfig", Array.Empty<object>());
        Runtime.Log.Info("GetConfig " + r);
        return r;
    }

    public void OnAgreeAlready(Action? act)
    {
        Runtime.Log.Info("**********" + SDKListen);
        SDKListen.OnAgreeAlready = act;
    }

    public void OnRefuseAndExist(Action? act)
    {
        Runtime.Log.Info("******OnRefuseAndExist");
        SDKListen.OnRefuseAndExist = act;
    }

    public void OnAgreeAndEnter(Action? act) => SDKListen.OnAgreeAndEnter = act;

    public void SetOnGetCoinfig(Action<string>? onGetConfig) => SDKListen.OnGetConfigCall = onGetConfig;

    public void OnYSDKLoginSuccess(Action? act) => SDKListen.OnYSDKLogin = act;

    public void GetMiddleCoinfig()
    {
    }

    public void InitOtherSDK()
    {
    }

    /// <summary>Forgets the shared instance, so each test starts from a fresh bridge.</summary>
    /// <summary>Forgets the bridge, so the next use builds it again (a fresh start of the game layer).</summary>
    public static void Reset() => instance = null;

    internal static void ResetForTests() => Reset();

    private void NativeCallMessage(string methodName, object[]? args)
    {
        args ??= Array.Empty<object>();
        HelperObject.CallStatic(methodName, args);
    }
}
