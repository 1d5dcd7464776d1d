using Engine.Native;
using Engine.Scene;

/// <summary>
/// The receiver of the native side's callbacks. The native side addresses it by its object's name and a
/// method name; each callback forwards to the callback stored in its slot, if any. Slots keep their callback
/// after a call, so a callback may fire any number of times.
/// </summary>
public class SdkMono : Component
{
    public const string androidListenName = "SdkListenManager";

    public Action<string>? OnVideoFinish;
    public Action<string>? OnVideoError;
    public Action<string>? OnVideoClose;
    public Action<string>? OnVideoOpensuccess;
    public Action<string>? OnGetAdInfo;
    public Action<string>? OnGetConfigCall;
    public Action<string>? OnGetSMId;
    public Action? OnAgreeAndEnter;
    public Action? OnAgreeAlready;
    public Action? OnRefuseAndExist;
    public Action? OnClickPrivacy;
    public Action? OnClickUserRule;
    public Action<string>? OnGetWechatCode;
    public Action? OnYSDKLogin;

    public void Init()
    {
    }

    [NativeCallback]
    public void onVideoOpensuccess(string msg)
    {
        Runtime.Log.Info("onVideoOpensuccess: " + msg);
        OnVideoOpensuccess?.Invoke(msg);
    }

    [NativeCallback]
    public void onVideoFinish(string msg)
    {
        Runtime.Log.Info("onVideoFinish: " + msg);
        OnVideoFinish?.Invoke(msg);
    }

    [NativeCallback]
    public void onVideoClose(string msg)
    {
        Runtime.Log.Info("onVideoClose:" + msg);
        OnVideoClose?.Invoke(msg);
    }

    [NativeCallback]
    public void onVideoError(string msg)
    {
        Runtime.Log.Info("onVideoError:" + msg);
        OnVideoError?.Invoke(msg);
    }

    [NativeCallback]
    public void onGetAdInfo(string str)
    {
        Runtime.Log.Error("onGetAdInfo\n" + str);
        OnGetAdInfo?.Invoke(str);
    }

    [NativeCallback]
    public void onGetConfig(string msg)
    {
        Runtime.Log.Info("onGetConfig " + msg);
        OnGetConfigCall?.Invoke(msg);
    }

    [NativeCallback]
    public void onGetHSToken(string str) => Runtime.Log.Info("HSToken 回调获取的值 =" + str);

    [NativeCallback]
    public void getSMId(string str) => OnGetSMId?.Invoke(str);

    [NativeCallback]
    public void onGetWechatCode(string str) => OnGetWechatCode?.Invoke(str);

    [NativeCallback]
    public void onAgreeAndEnter(string msg) => OnAgreeAndEnter?.Invoke();

    [NativeCallback]
    public void onAgreeAlready(string msg) => OnAgreeAlready?.Invoke();

    [NativeCallback]
    public void onRefuseAndExist(string msg) => OnRefuseAndExist?.Invoke();

    [NativeCallback]
    public void onClickPrivacy(string msg) => OnClickPrivacy?.Invoke();

    [NativeCallback]
    public void onClickUserRule(string msg) => OnClickUserRule?.Invoke();

    [NativeCallback]
    public void onYSDKLoginSuccess(string msg) => OnYSDKLogin?.Invoke();

    // The native side finds the receiver by name, so the name must hold from the first frame on and the
    // object must outlive scene changes.
    protected override void Awake()
    {
        SceneObject.KeepOnSceneLoad();
        SceneObject.Name = androidListenName;
    }
}
