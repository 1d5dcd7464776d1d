/*
 * Checks how the JSON mapper fills the version reply's envelope and update record when members are
 * missing, extra or null.
 */
using AssetBundleFramework;
using Engine.Json;

namespace Game.Tests.Update;

public sealed class VersionReplyTests
{
    [Fact]
    public void The_envelope_maps_by_name_and_ignores_what_it_does_not_have()
    {
        var envelope = JsonMapper.ToObject<MsgData>("{\"code\":200,\"ecp\":1,\"data\":\"x\",\"extra\":[1]}");
        Assert.Equal((200, 1), (envelope.code, envelope.ecp));
        // A member missing from the JSON leaves the int at 0, so ecp cannot tell absent from zero.
        Assert.Equal(0, JsonMapper.ToObject<MsgData>("{\"data\":{}}").ecp);
    }

    /// <summary>
    /// An absent url and an explicit null both come out as null.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\",\"url\":\"http://127.0.0.1:5/res/\"}", "ok", "http://127.0.0.1:5/res/")]
    [InlineData("{\"status\":\"ok\"}", "ok", null)]
    [InlineData("{\"url\":null}", null, null)]
    public void The_update_record_keeps_absent_members_as_none(string json, string? status, string? url)
    {
        var record = JsonMapper.ToObject<UpdateData>(json);
        Assert.Equal((status, url), (record.status, record.url));
    }
}
