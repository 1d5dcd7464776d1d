using System.Diagnostics.CodeAnalysis;
using Formats;
using Formats.Settings;

/// <summary>
/// Application-wide settings and run-time flags. The build settings (server addresses, agreement page host,
/// content key) come from the package's settings file through <see cref="BuildSettings"/>; the rest are
/// initial values that the boot and the game code change in memory.
/// </summary>
public class GameDefine
{
    // Where a build names no servers: the embedded server on loopback.
    private const string DefaultServerReleaseURL = "http://127.0.0.1:8080";

    private const string DefaultServerTestURL = "http://127.0.0.1:8080/qeto";

    private const string DefaultAgreementHost = "http://127.0.0.1:8080";

    public const bool IsAndroid = true;

    public const bool IsDownLoadResInEditor = true;

    private const string PackageQuery = "?package_name=com.qeto.drumo";

    public static string clientAppVersion;
    public static string baseVersion;
    public static string resVersion;
    public static string appName;
    public static Country Country;
    public static bool IsLog;
    public static bool IsOnLine;
    public static string ResURL;
    public static bool isFullPackage;
    public static bool isVersion;
    public static bool forbid_red_envelope;
    public static bool forbid_pai;
    public static bool auth_type;

    private static string _resURL_Async;

    /// <summary>
    /// True when this start found no game server in time and went on from the version the device holds (the
    /// resource base is empty then, so nothing can be fetched on demand). The next start checks again.
    /// </summary>
    public static bool IsOffline { get; internal set; }

    static GameDefine() => ResetStatics();

    /// <summary>The initial values, written only here; see <see cref="GameLayer.Reset"/>.</summary>
    [MemberNotNull(nameof(clientAppVersion), nameof(baseVersion), nameof(resVersion), nameof(appName), nameof(ResURL), nameof(_resURL_Async))]
    internal static void ResetStatics()
    {
        clientAppVersion = "1.0.2";
        baseVersion = "1.0.2.8";
        resVersion = "1.0.2.8";
        appName = "Tolvane";
        Country = Country.CN;
        IsLog = false;
        IsOnLine = true;
        ResURL = string.Empty;
        isFullPackage = true;
        isVersion = true;
        forbid_red_envelope = true;
        forbid_pai = true;
        auth_type = false;
        _resURL_Async = string.Empty;
        IsOffline = false;
    }

    public GameDefine()
    {
    }

    /// <summary>Release game server: scheme and host, no final "/" (routes beginning with "/" are appended).</summary>
    public static string ServerReleaseURL => BaseAddress(SettingKeys.ServerReleaseUrl, DefaultServerReleaseURL);

    /// <summary>Test game server: scheme, host and "/qeto", no final "/".</summary>
    public static string ServerTestURL => BaseAddress(SettingKeys.ServerTestUrl, DefaultServerTestURL);

    public static string privacyUrl => AgreementHost + "/private" + PackageQuery;

    public static string userUrl => AgreementHost + "/user" + PackageQuery;

    public static string helpCenterUrl => AgreementHost + "/help_center" + PackageQuery;

    /// <summary>
    /// The content key of the resource bundles (16 ASCII letters and digits). It must be the key the bundles
    /// were built with, so there is no default: a build without it fails here, naming the setting.
    /// </summary>
    public static string key
    {
        get
        {
            var value = BuildSettings.Require(SettingKeys.ContentKey);
            if (value.Length != 16 || !value.All(char.IsAsciiLetterOrDigit))
            {
                throw new InvalidDataException(
                    $"The build setting \"{SettingKeys.ContentKey}\" in {BuildSettings.Settings.Source} must be 16 ASCII letters or digits.");
            }

            return value;
        }
    }

    public static bool IsDecode => IsOnLine;

    public static string ServerURL => IsOnLine ? ServerReleaseURL : ServerTestURL;

    /// <summary>
    /// The on-demand base: <see cref="ResURL"/> without its last character, then "_async/". Computed once; an
    /// empty <see cref="ResURL"/> is an argument error and caches nothing.
    /// </summary>
    public static string ResURL_Async
    {
        get
        {
            if (string.IsNullOrEmpty(_resURL_Async))
            {
                _resURL_Async = ResURL.Substring(0, ResURL.Length - 1) + ContentPaths.OnDemandFolderSuffix + "/";
            }

            return _resURL_Async;
        }
    }

    private static string AgreementHost => BaseAddress(SettingKeys.AgreementHost, DefaultAgreementHost);

    // Routes are joined with "/" of their own, so a stray final "/" in the settings file would double it.
    private static string BaseAddress(string settingKey, string defaultValue) =>
        BuildSettings.Get(settingKey, defaultValue).TrimEnd('/');
}
