using System.Globalization;
using Engine.Scene;
using Engine.UI;
using SDK;

/// <summary>
/// The loading screen of the launch scene: the progress bar with its percentage, the health notice, the login
/// panel with its agreement toggle and links, and the agreement pop-up shown when the player logs in without
/// ticking the toggle. Every step of the player's way through the panel is reported to the analytics.
/// </summary>
public class Loading : Component
{
    public const string UserAgreementTitle = "用户协议";
    public const string PrivacyTitle = "隐私协议";

    [SceneField]
    private TextLabel lbl_Loading = null!;

    [SceneField]
    private Image slider_Progress = null!;

    [SceneField]
    private Toggle read_toggle = null!;

    [SceneField]
    private SceneObject bar_root = null!;

    [SceneField]
    private SceneObject wx_root = null!;

    [SceneField]
    private SceneObject agreement = null!;

    [SceneField]
    private SceneObject logo = null!;

    [SceneField]
    private SceneObject agelogo = null!;

    [SceneField]
    private SceneObject healthGo = null!;

    /// <summary>The tip line's words while a failed download waits to be tried again.</summary>
    public const string RetryNotice = "网络异常，正在重试…";

    /// <summary>The tip line's words once the update has stopped because the device's storage is full.</summary>
    public const string StorageFullNotice = "存储空间不足，请清理后重试";

    /// <summary>The tip line's words while the version check cannot reach the server and is tried again.</summary>
    public const string ServerUnreachableNotice = "无法连接服务器，正在重试…";

    /// <summary>The words of the button that tries the version check again at once.</summary>
    public const string RetryButtonText = "重试";

    /// <summary>The name of that button below the progress bar.</summary>
    public const string RetryButtonName = "btn_retry";

    private const string TipPath = "bar_tip";

    // What the Retry button (and Enter or R) does while it is shown.
    private Action? retryNow;

    // The tip line's own words while the retry notice stands in for them.
    private string? tipText;

    // Kept for the game code; nothing here calls it.
    private Action? register_cb;

    private Action? wx_cb;

    public void ShowLoading() => bar_root.SetActive(true);

    public void HideLoading() => bar_root.SetActive(false);

    /// <summary>Shows <paramref name="value"/> (a fraction) as a whole percentage, rounded down, and fills the bar to it.</summary>
    public void SetLoading(float value)
    {
        var n = (int)MathF.Floor(value * 100f);
        lbl_Loading.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", n);
        slider_Progress.FillAmount = value;
    }

    /// <summary>0: notice hidden, toggle off; 1: notice shown, toggle off; 2: notice hidden, toggle on; others: no change.</summary>
    public void SetInfoState(int state)
    {
        switch (state)
        {
            case 0:
                healthGo.SetActive(false);
                read_toggle.IsOn = false;
                break;
            case 1:
                healthGo.SetActive(true);
                read_toggle.IsOn = false;
                break;
            case 2:
                healthGo.SetActive(false);
                read_toggle.IsOn = true;
                break;
        }
    }

    public void ShowWxRoot(Action? register, Action? wx)
    {
        SdkMgr.Instance.Report("u_login_page_show", StandardParams(), false);
        register_cb = register;
        wx_cb = wx;
        wx_root.SetActive(true);
        logo.SetActive(true);
        agelogo.SetActive(true);
    }

    public void HideWxRoot() => wx_root.SetActive(false);

    /// <summary>
    /// While a download waits to be tried again, the bar's tip line says so instead of its usual words; the bar and
    /// its percentage are left as they are. A screen without the tip line shows nothing.
    /// </summary>
    public void ShowRetryNotice(bool waiting) => SetTip(waiting ? RetryNotice : null);

    /// <summary>
    /// The version check failed and waits to be tried again: the tip line says the server cannot be reached and,
    /// with <paramref name="retry"/>, a Retry button below the bar (Enter or R too) runs it at once.
    /// </summary>
    public void ShowServerUnreachable(Action? retry)
    {
        SetTip(ServerUnreachableNotice);
        retryNow = retry;
        if (retry is not null)
        {
            RetryButton()?.SetActive(true);
        }
    }

    /// <summary>The check got through: the tip line has its own words again and the Retry button goes.</summary>
    public void HideServerUnreachable()
    {
        SetTip(null);
        retryNow = null;
        if (SceneObject.Exists(bar_root) && bar_root.FindChild(RetryButtonName) is { } button)
        {
            button.SetActive(false);
        }
    }

    /// <summary>
    /// The update stopped because the storage is full: the tip line says so for good (the bar stays where it stopped).
    /// A screen without the tip line shows nothing.
    /// </summary>
    public void ShowStorageFull()
    {
        var tip = SceneObject.Exists(bar_root) ? bar_root.FindChild(TipPath)?.GetComponent<TextLabel>() : null;
        if (tip is not null)
        {
            tipText = null;
            tip.Text = StorageFullNotice;
        }
    }

    /// <summary>
    /// The boot goes on offline: the tip line says so instead of the retry notice, the Retry button goes, and the
    /// native side shows <paramref name="notice"/> as a toast, which stays on screen as the game starts.
    /// </summary>
    public void ShowOffline(string notice)
    {
        HideServerUnreachable();
        SetTip(notice);
        try
        {
            SdkMgr.Instance.ShowToast(notice);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A notice only: a native side that cannot show it must not stop the start.
            Runtime.Log.Warning("The offline notice could not be shown: " + ex.Message);
        }
    }

    // Some words in the tip line instead of its own, or its own again with none.
    private void SetTip(string? text)
    {
        var tip = SceneObject.Exists(bar_root) ? bar_root.FindChild(TipPath)?.GetComponent<TextLabel>() : null;
        if (tip is null)
        {
            return;
        }

        if (text is not null)
        {
            tipText ??= tip.Text;
            tip.Text = text;
        }
        else if (tipText is not null)
        {
            tip.Text = tipText;
            tipText = null;
        }
    }

    // The launch scene has no Retry button of its own: it is made below the bar the first time it is needed.
    private SceneObject? RetryButton()
    {
        if (!SceneObject.Exists(bar_root))
        {
            return null;
        }

        if (bar_root.FindChild(RetryButtonName) is { } existing)
        {
            return existing;
        }

        var button = new SceneObject(Runtime, RetryButtonName, bar_root);
        var rect = button.AddComponent<UiRect>();
        (rect.AnchorMin, rect.AnchorMax) = (new UiVector(0.5f, 1f), new UiVector(0.5f, 1f));
        (rect.OffsetMin, rect.OffsetMax) = (new UiVector(-80, 18), new UiVector(80, 62));
        button.AddComponent<Image>().Color = new GuiColor(0.165f, 0.682f, 0.404f, 1f);
        var label = button.AddComponent<TextLabel>();
        (label.Text, label.FontSize, label.Alignment, label.Color) = (RetryButtonText, 24, TextAlignment.Center, GuiColor.White);
        button.AddComponent<Button>().Click.AddListener(() => RetryPressed());
        KeyRouter.Of(Runtime).Add(this, key => key is UiKey.Enter or UiKey.R && RetryPressed());
        return button;
    }

    private bool RetryPressed()
    {
        if (retryNow is not { } retry || !SceneObject.Exists(bar_root) || bar_root.FindChild(RetryButtonName) is not { ActiveSelf: true })
        {
            return false;
        }

        retry();
        return true;
    }

    /// <summary>A stalled boot shows nothing.</summary>
    public void ShowError()
    {
    }

    protected override void Awake() => SetInfoState(0);

    /// <summary>
    /// Wires the buttons and the toggle. Handlers are only ever added, so each enabling adds another copy.
    /// A child missing from the scene is named in the error log after the others have been wired.
    /// </summary>
    protected override void OnEnable()
    {
        var missing = new List<string>();
        OnClick(wx_root, "wx_btn", wxBtn, missing);
        OnClick(agreement, "root/btn_no", OnAgreementNo, missing);
        OnClick(agreement, "root/btn_ok", OnAgreementOk, missing);
        OnClick(wx_root, "btn_user", OpenUser, missing);
        OnClick(wx_root, "btn_privacy", OpenPrivacy, missing);
        if (Child<Toggle>(wx_root, "read_toggle", missing) is { } toggle)
        {
            toggle.ValueChanged.AddListener(OnToggle);
        }

        OnClick(agreement, "root/btn_user", OpenUser, missing);
        OnClick(agreement, "root/btn_privacy", OpenPrivacy, missing);
        if (missing.Count > 0)
        {
            throw new InvalidOperationException("The loading screen lacks " + string.Join(", ", missing) + ".");
        }
    }

    private static Dictionary<string, object?> StandardParams() => new()
    {
        ["user_id"] = string.Empty,
        ["game_base_version"] = GameDefine.baseVersion,
        ["game_version"] = GameDefine.resVersion,
    };

    private static void OnClick(SceneObject root, string path, Action handler, List<string> missing)
    {
        if (Child<Button>(root, path, missing) is { } button)
        {
            button.Click.AddListener(handler);
        }
    }

    private static T? Child<T>(SceneObject? root, string path, List<string> missing)
        where T : Component
    {
        var found = SceneObject.Exists(root) ? root!.FindChild(path)?.GetComponent<T>() : null;
        if (found is null)
        {
            missing.Add($"{root?.Name ?? "(no root)"}/{path} ({typeof(T).Name})");
        }

        return found;
    }

    private void wxBtn()
    {
        var isOn = read_toggle.IsOn;
        var data = StandardParams();
        if (!isOn)
        {
            SdkMgr.Instance.Report("u_agreePage_page_show", data, false);
            agreement.SetActive(true);
            return;
        }

        SdkMgr.Instance.Report("u_click_wxlogin", data, false);
        SdkMgr.Instance.Report("u_click_wxlogin", data, true);
        wx_cb?.Invoke();
    }

    private void OpenUser()
    {
        SdkMgr.Instance.Report("u_click_user_agreement", null, false);
        var url = GameDefine.IsOnLine ? GameDefine.userUrl + "&rootfd=1" : GameDefine.userUrl + "&debug=true&rootfd=1";
        SdkMgr.Instance.OpenUserDialog(UserAgreementTitle, url);
    }

    private void OpenPrivacy()
    {
        SdkMgr.Instance.Report("u_click_user_privacy", null, false);
        SdkMgr.Instance.OpenPrivacyDialog(PrivacyTitle, GameDefine.privacyUrl);
    }

    // Reported on every change, towards on and off alike; the new state is not sent.
    private void OnToggle(bool state)
    {
        var data = StandardParams();
        SdkMgr.Instance.Report("u_click_agree_toggle_on", data, false);
        SdkMgr.Instance.Report("u_click_agree_toggle_on", data, true);
    }

    private void OnAgreementNo() => agreement.SetActive(false);

    private void OnAgreementOk()
    {
        SdkMgr.Instance.Report("u_click_doAgree", StandardParams(), false);
        read_toggle.IsOn = true;
        agreement.SetActive(false);
        wxBtn();
    }
}
