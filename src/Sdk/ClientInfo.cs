/*
 * Holds what the native side reports about the device and the client, as plain fields filled from
 * one JSON object. SdkMgr.GetClientInfo fetches the text, checks it, has JsonRecord build the
 * record and keeps that instance, so its callers share one mutable object. It also copies
 * device_id into the identifier that GetDeviceId returns.
 */
using System.Text;

namespace SDK;

/// <summary>The device and client description that the native side returns from "getClientInfo".</summary>
public class ClientInfo
{
    public string? session_id;
    public string? device_id;
    public string? android_id;
    public string? device_serial;
    public string? device_type;
    public int network_type;
    public string? version_name;
    /// <summary>
    /// Starts as "web", while the other text fields start as null and network_type as 0.
    /// </summary>
    public string? channel_name = "web";
    public string? package_name;
    public string? box_pkg_name;
    public string? idfa;
    public string? imei;
    public string? oaid;
    public string? mdi;
    public string? ii;
    public string? rii;
    public string? os_name;
    public string? os_version;
    public string? platform;
    public string? phone_model;
    public string? phone_brand;
    public string? wifi_mac_addr;
    public string? mac_addr;
    public string? Latitude;
    public string? Longitude;

    /// <summary>Every field as its label and value, run together without separators.</summary>
    public override string ToString()
    {
        // Appending null adds nothing, so a missing value leaves its bare label. With session_id
        // "a" and device_id "b" the text begins "session_id: adevice_id: b", which can be read but
        // not reliably split back into fields.
        var text = new StringBuilder();
        text.Append("session_id: ").Append(session_id);
        text.Append("device_id: ").Append(device_id);
        text.Append("android_id: ").Append(android_id);
        text.Append("device_serial: ").Append(device_serial);
        text.Append("device_type: ").Append(device_type);
        // The invariant culture keeps the number's text the same whatever the device's regional
        // settings are.
        text.Append("network_type").Append(": ").Append(network_type.ToString(System.Globalization.CultureInfo.InvariantCulture));
        text.Append("version_name: ").Append(version_name);
        text.Append("channel_name: ").Append(channel_name);
        text.Append("package_name: ").Append(package_name);
        text.Append("box_pkg_name: ").Append(box_pkg_name);
        text.Append("idfa: ").Append(idfa);
        text.Append("imei: ").Append(imei);
        text.Append("oaid: ").Append(oaid);
        text.Append("mdi: ").Append(mdi);
        text.Append("ii: ").Append(ii);
        text.Append("rii: ").Append(rii);
        text.Append("os_name: ").Append(os_name);
        text.Append("os_version: ").Append(os_version);
        text.Append("platform: ").Append(platform);
        text.Append("phone_model: ").Append(phone_model);
        text.Append("phone_brand: ").Append(phone_brand);
        text.Append("wifi_mac_addr: ").Append(wifi_mac_addr);
        text.Append("mac_addr: ").Append(mac_addr);
        text.Append("Latitude: ").Append(Latitude);
        text.Append("Longitude: ").Append(Longitude);
        return text.ToString();
    }
}
