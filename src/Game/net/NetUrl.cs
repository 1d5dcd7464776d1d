using System.Globalization;
using System.Text;
using Engine;
using Formats.Settings;
using Match.Tools;
using QNModel;
using SDK;

/// <summary>
/// The common query string of game-server requests: client, device and version data, a one-time nonce, an
/// expiry time, the signature the server checks, and the native side's token. Values go in as they are.
/// </summary>
public class NetUrl
{
    private ClientInfo? clientInfo;

    public NetUrl()
    {
    }

    /// <summary>Takes the bridge's client description; a failure of the bridge reaches the caller and leaves none.</summary>
    public void Init() => clientInfo = SdkMgr.Instance.GetClientInfo();

    /// <summary>The full address of the route, with the common query string when <paramref name="isUseSign"/> is true.</summary>
    public string GetUrl(string baseCmdUrl, bool isUseSign)
    {
        if (isUseSign)
        {
            var q = GetCommonUrlData(baseCmdUrl);
            if (!string.IsNullOrEmpty(q))
            {
                return GameDefine.ServerURL + baseCmdUrl + "?" + q;
            }
        }

        return GameDefine.ServerURL + baseCmdUrl;
    }

    /// <summary>A fresh common query string for the route: new nonce, expiry five minutes from now.</summary>
    public string GetCommonUrlData(string requestRoute)
    {
        var et = TimeUtil.GetNowTimeSecontFrom1970() + 300;
        var nonce = GameTools.GenerateUUID();
        return GetParams(requestRoute, et, nonce);
    }

    private static bool IsEmpty(string? value) => string.IsNullOrEmpty(value);

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The signing word, checked for its form without ever showing it.</summary>
    private static string SigningWord()
    {
        var word = BuildSettings.SigningWord;
        if (word.Length != 6 || !word.All(char.IsAsciiLetterLower))
        {
            throw new InvalidDataException(
                $"The build setting \"{SettingKeys.SigningWord}\" in {BuildSettings.Settings.Source} must be six lowercase ASCII letters.");
        }

        return word;
    }

    private string GetParams(string requestRoute, long time, string nonce_str)
    {
        var info = clientInfo;
        if (info is null)
        {
            return string.Empty;
        }

        var q = new StringBuilder();
        if (!IsEmpty(info.version_name))
        {
            q.Append("version_name=").Append(info.version_name);
        }

        q.Append("&channel_name=").Append(IsEmpty(info.channel_name) ? "web" : info.channel_name);
        AppendWhenSet(q, "&box_pkg_name=", info.box_pkg_name);
        AppendWhenSet(q, "&ii=", info.ii);
        AppendWhenSet(q, "&idfa=", info.idfa);
        AppendWhenSet(q, "&oaid=", info.oaid);
        AppendWhenSet(q, "&mac_addr=", info.mac_addr);
        AppendWhenSet(q, "&wifi_mac_addr=", info.wifi_mac_addr);
        AppendWhenSet(q, "&os_version=", info.os_version);
        AppendWhenSet(q, "&phone_model=", info.phone_model);
        AppendWhenSet(q, "&phone_brand=", info.phone_brand);
        q.Append(GetDeviceId());
        q.Append("&platform=").Append(IsEmpty(info.platform) ? "android" : info.platform);
        q.Append("&user_id=");
        q.Append("&yid=").Append(GetYid());
        q.Append("&game_version=").Append(GameDefine.resVersion);
        q.Append("&base_version=").Append(GameDefine.baseVersion);
        q.Append("&nonce_str=").Append(nonce_str);
        q.Append("&et=").Append(Decimal(time));
        q.Append("&sign=").Append(GetSign(requestRoute, time, nonce_str));
        q.Append("&ngister=").Append(SdkMgr.Instance.GetNgister(requestRoute, time, nonce_str));

        var text = q.ToString();
        Debug.Log("RequestParameter: " + text);
        return text;
    }

    private static void AppendWhenSet(StringBuilder q, string key, string? value)
    {
        if (!IsEmpty(value))
        {
            q.Append(key).Append(value);
        }
    }

    private string GetYid() => EngineRuntime.Current.Preferences.GetString("PlayerInfo.yid", string.Empty);

    private string GetDeviceId() => "&device_id=" + SdkMgr.Instance.GetDeviceId();

    /// <summary>
    /// MD5 (Base64) of "route version channel device et nonce word"; "/" becomes "_", "=" goes, "+" stays,
    /// exactly as the game server recomputes it.
    /// </summary>
    private string GetSign(string requestRoute, long time, string nonce_str)
    {
        var signed = string.Join(
            " ",
            requestRoute,
            clientInfo?.version_name ?? "null",
            clientInfo?.channel_name ?? "web",
            SdkMgr.Instance.GetDeviceId(),
            Decimal(time),
            nonce_str,
            SigningWord());
        return MD5Helper.GetMd5Hash(signed).Replace("/", "_", StringComparison.Ordinal).Replace("=", string.Empty, StringComparison.Ordinal);
    }
}
