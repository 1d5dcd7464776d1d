/*
 * Gathers facts about this machine and the running build into one ClientInfo record and turns it
 * into JSON text. Build fills the record, passing the OS name, OS version and hardware names
 * through UrlSafe, then adds the locale to the parsed JSON. OsName and ReadDmi supply raw text and
 * leave the cleaning to the caller. The class holds no state, so a repeated Build reads the
 * machine again and makes a new session id.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Json;
using SDK;

namespace Desktop.NativeSide;

/// <summary>
/// The client description of this machine. Identifiers a desktop has no equivalent of, and the ones it should
/// not hand out (hardware serials, MAC addresses, location), stay empty. Values go into request addresses
/// unescaped, so descriptive texts are reduced to letters, digits, ".", "_" and "-".
/// </summary>
internal static class DesktopClientInfo
{
    public static string Build(string deviceId, string versionName, string channelName, string packageName)
    {
        var info = new ClientInfo
        {
            session_id = Guid.NewGuid().ToString("N"),
            device_id = deviceId,
            android_id = string.Empty,
            device_serial = string.Empty,
            device_type = "desktop",
            network_type = NetworkInterface.GetIsNetworkAvailable() ? 1 : 0,
            version_name = versionName,
            channel_name = channelName,
            package_name = packageName,
            box_pkg_name = string.Empty,
            idfa = string.Empty,
            imei = string.Empty,
            oaid = string.Empty,
            mdi = string.Empty,
            ii = string.Empty,
            rii = string.Empty,
            os_name = UrlSafe(OsName()),
            os_version = UrlSafe(Environment.OSVersion.Version.ToString()),
            platform = UrlSafe(OsName().ToLowerInvariant()),
            phone_model = UrlSafe(ReadDmi("product_name")),
            phone_brand = UrlSafe(ReadDmi("sys_vendor")),
            wifi_mac_addr = string.Empty,
            mac_addr = string.Empty,
            Latitude = string.Empty,
            Longitude = string.Empty,
        };

        var json = JsonNode.Parse(JsonRecord.ToJson(info))!.AsObject();
        // Added after serialising and not passed through UrlSafe; a name such as "en-US" stays
        // whole, and the invariant culture gives an empty string.
        json["locale"] = CultureInfo.CurrentCulture.Name;
        return json.ToJsonString();
    }

    /// <summary>
    /// Each run of other characters becomes one "_", and none is added at the start: " Foo (R)
    /// Inc. " gives "Foo_R_Inc.". Underscores already in the text are kept as they are, but
    /// trailing ones are cut.
    /// </summary>
    internal static string UrlSafe(string text)
    {
        var safe = new StringBuilder(text.Length);
        foreach (var c in text.Trim())
        {
            var keep = char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-';
            if (keep)
            {
                safe.Append(c);
            }
            else if (safe.Length > 0 && safe[^1] != '_')
            {
                safe.Append('_');
            }
        }

        return safe.ToString().TrimEnd('_');
    }

    private static string OsName() =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : RuntimeInformation.OSDescription;

    /// <summary>
    /// Reads a Linux sysfs entry. A missing or unreadable file gives an empty string, which UrlSafe
    /// passes on as empty.
    /// </summary>
    private static string ReadDmi(string name)
    {
        try
        {
            var path = "/sys/devices/virtual/dmi/id/" + name;
            return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
