namespace Desktop.Prompts;

/// <summary>
/// Everything the window's prompts say. Kept in one place because the shipped font is a subset: every
/// character here must be in it (a test checks), and tools/font/extra-glyphs.txt lists those it needs.
/// </summary>
public static class PromptTexts
{
    public const string ConsentTitle = "用户协议与隐私政策";
    public const string ConsentBody =
        "请您在开始游戏前仔细阅读《用户协议》和《隐私政策》。我们会按照协议保护您的个人信息。点击“同意”即表示您已阅读并同意全部内容。";

    public const string UserAgreementLink = "《用户协议》";
    public const string PrivacyPolicyLink = "《隐私政策》";
    public const string Agree = "同意";
    public const string Refuse = "不同意";
    public const string ConsentKeys = "按 Enter 同意，按 Esc 不同意";

    public const string WebAddress = "网页地址";
    public const string WebNoAddress = "（没有网页地址）";
    public const string WebNote = "桌面版无法在窗口内显示网页，请在浏览器中查看此页面。";
    public const string OpenInBrowser = "在浏览器中打开";
    public const string Close = "关闭";
    public const string BrowserFailed = "无法打开浏览器";

    public const string WechatLogin = "微信登录";
    public const string YsdkLogin = "应用宝登录";
    public const string OtherLogin = "登录";
    public const string LoginBody = "桌面版模拟登录：点击“确定”以测试帐号登录，点击“取消”放弃登录。";
    public const string Confirm = "确定";
    public const string Cancel = "取消";

    public const string AdTag = "广告";
    public const string VideoTitle = "奖励视频";
    public const string VideoPlaying = "观看完成后可获得奖励";
    public const string VideoEarlyClose = "现在关闭将无法获得奖励";
    public const string VideoRewarded = "已获得奖励";
    public const string Skip = "跳过";

    /// <summary>The countdown in the video's corner, in whole seconds rounded up.</summary>
    public static string SecondsLeft(double seconds) =>
        ((int)Math.Ceiling(Math.Max(0, seconds))).ToString(System.Globalization.CultureInfo.InvariantCulture) + " 秒";

    /// <summary>Every text above, for the font check.</summary>
    public static IEnumerable<string> All() => new[]
    {
        ConsentTitle, ConsentBody, UserAgreementLink, PrivacyPolicyLink, Agree, Refuse, ConsentKeys,
        WebAddress, WebNoAddress, WebNote, OpenInBrowser, Close, BrowserFailed,
        WechatLogin, YsdkLogin, OtherLogin, LoginBody, Confirm, Cancel,
        AdTag, VideoTitle, VideoPlaying, VideoEarlyClose, VideoRewarded, Skip, SecondsLeft(5),
    };
}
