/*
 * Fixes the text forms of the bridge's data records: the labelled printout of ClientInfo, and how
 * ConfmeData is read from and written to JSON.
 */
using Engine.Json;
using SDK;

namespace Game.Tests.Bridge;

public sealed class BridgeRecordTests
{
    [Fact]
    public void A_fresh_client_info_prints_its_labels_with_the_two_initial_values()
    {
        // Nothing separates a value from the next label, hence "0version_name" and
        // "webpackage_name". Only network_type and channel_name start with a visible value.
        Assert.Equal(
            "session_id: device_id: android_id: device_serial: device_type: network_type: 0version_name: channel_name: web"
            + "package_name: box_pkg_name: idfa: imei: oaid: mdi: ii: rii: os_name: os_version: platform: phone_model: "
            + "phone_brand: wifi_mac_addr: mac_addr: Latitude: Longitude: ",
            new ClientInfo().ToString());
    }

    [Fact]
    public void A_filled_client_info_prints_values_right_after_their_labels()
    {
        // Longitude precedes Latitude in this text but follows it in the printout, so the print
        // order does not depend on the input.
        var info = JsonRecord.FromJson<ClientInfo>("{\"session_id\":\"s\",\"network_type\":3,\"Longitude\":\"12.5\",\"Latitude\":\"1\"}");
        var text = info.ToString();
        Assert.StartsWith("session_id: sdevice_id: ", text);
        Assert.Contains("network_type: 3version_name: ", text);
        Assert.EndsWith("Latitude: 1Longitude: 12.5", text);
    }

    [Fact]
    public void Configuration_flags_missing_from_the_text_are_false()
    {
        // One known flag and one unknown: the unknown member must be skipped without an error.
        var c = JsonRecord.FromJson<SdkMgr.ConfmeData>("{\"forbid_pai\":true,\"unknown\":true}");
        Assert.True(c.forbid_pai);
        Assert.False(c.ck_flag || c.tly_flag || c.forbid_red_envelope || c.forbid_used || c.ok_spin_flag
            || c.dir_flag || c.recog_ire || c.recog_tf || c.ysdk_flag);
        // Writing lists every flag, false ones included, in a fixed order, and the unknown member
        // does not come back.
        Assert.Equal(
            "{\"ck_flag\":false,\"tly_flag\":false,\"forbid_red_envelope\":false,\"forbid_used\":false,\"ok_spin_flag\":false,"
            + "\"dir_flag\":false,\"recog_ire\":false,\"recog_tf\":false,\"forbid_pai\":true,\"ysdk_flag\":false}",
            JsonRecord.ToJson(c));
    }
}
