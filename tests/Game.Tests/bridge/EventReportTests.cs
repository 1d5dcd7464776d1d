/*
 * Checks the JSON that the reporting methods hand to the native helper, and what they log. There
 * are three ways in: a dictionary through Report, which adds the device identifier; a record or
 * single parameter through ReportData, which does not; and finished text, which passes unchanged.
 * The flag of Report chooses between reportData and reportCoreData.
 */
using SDK;

namespace Game.Tests.Bridge;

public sealed class EventReportTests
{
    [Fact]
    public void Report_appends_the_device_identifier_to_the_callers_dictionary()
    {
        using var f = Started();
        var d = new Dictionary<string, object?> { ["a"] = 1 };
        f.Sdk.Report("ev", d, false);
        var id = f.Sdk.GetDeviceId();
        Assert.Equal(
            "{\"eventName\":\"ev\",\"params\":[{\"paramName\":\"a\",\"paramValue\":1},{\"paramName\":\"device_id\",\"paramValue\":\"" + id + "\"}]}",
            f.Helper.ArgsOf("reportData")[0]);
        // The identifier is written into the caller's own dictionary, so a caller that reuses it
        // will find the extra key.
        Assert.Equal(id, d["device_id"]);

        // The same dictionary sent again as a core event goes unchanged.
        f.Sdk.Report("ev", d, true);
        // Equal texts show that the second call found the identifier already there and did not add
        // it twice.
        Assert.Equal(f.Helper.ArgsOf("reportData")[0], f.Helper.ArgsOf("reportCoreData")[0]);
    }

    [Fact]
    public void Report_without_a_dictionary_sends_only_the_device_identifier_and_logs_nothing()
    {
        using var f = Started();
        var before = f.Log.Count;
        f.Sdk.Report(null, null, false);
        // A null event name is sent as a JSON null; it does not stop the report.
        Assert.Equal(
            "{\"eventName\":null,\"params\":[{\"paramName\":\"device_id\",\"paramValue\":\"" + f.Sdk.GetDeviceId() + "\"}]}",
            f.Helper.ArgsOf("reportData")[0]);
        Assert.Equal(before, f.Log.Count);
    }

    [Fact]
    public void Report_keeps_an_existing_device_identifier_and_does_not_ask_for_one()
    {
        using var f = Started();
        f.Sdk.Report("ev", new Dictionary<string, object?> { ["device_id"] = "x", ["list"] = new List<object?> { true, null, 2.5 } }, false);
        Assert.Equal(
            "{\"eventName\":\"ev\",\"params\":[{\"paramName\":\"device_id\",\"paramValue\":\"x\"},{\"paramName\":\"list\",\"paramValue\":[true,null,2.5]}]}",
            f.Helper.ArgsOf("reportData")[0]);
        // Making up an identifier would store this key, so its absence proves that Report did not
        // ask for one.
        Assert.False(f.Runtime.Preferences.HasKey("_deviceId"));
    }

    [Fact]
    public void ReportData_with_one_parameter_logs_twice_and_sends_no_device_identifier()
    {
        using var f = Started();
        // Taken after the start-up, so that Skip leaves only the lines written by this one call.
        var before = f.Log.Count;
        f.Sdk.ReportData("GameProgress", "CheckVersion", "Begin");
        Assert.Equal(
            "{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"CheckVersion\",\"paramValue\":\"Begin\"}]}",
            f.Helper.ArgsOf("reportData")[0]);
        // The first line prints the list's type name, not its contents; the second gives the
        // parameter's name and value.
        Assert.Equal(
            new[] { "ReportData:GameProgress System.Collections.Generic.List`1[SDK.ReportParamData]", "ReportData:GameProgress CheckVersion Begin" },
            f.Log.Skip(before));
    }

    [Fact]
    public void The_params1_rewrite_applies_to_the_record_route_only()
    {
        using var f = Started();
        f.Sdk.ReportData(new ReportData
        {
            eventName = "e_params1",
            params1 = new List<ReportParamData> { new() { paramName = "params1", paramValue = null } },
        });
        // The rewrite turns "params1" into "params" throughout the text, so it changes the event
        // name and the parameter name as well as the member.
        Assert.Equal(
            "{\"eventName\":\"e_params\",\"params\":[{\"paramName\":\"params\",\"paramValue\":null}]}",
            f.Helper.ArgsOf("reportData")[0]);
        // Logged with the names as given, so the log and the text sent can differ.
        Assert.Contains("ReportData:e_params1 params1 ", f.Log);

        f.Sdk.Report("e_params1", new Dictionary<string, object?> { ["device_id"] = "d" }, false);
        // The dictionary route builds its text without that rewrite, so e_params1 keeps its digit.
        Assert.Equal(
            "{\"eventName\":\"e_params1\",\"params\":[{\"paramName\":\"device_id\",\"paramValue\":\"d\"}]}",
            f.Helper.ArgsOf("reportData")[0]);

        f.Sdk.ReportData(new ReportData { eventName = "bare" });
        // An unset list is sent as null, not as an empty array.
        Assert.Equal("{\"eventName\":\"bare\",\"params\":null}", f.Helper.ArgsOf("reportData")[0]);
    }

    [Fact]
    public void Finished_event_texts_pass_verbatim_and_the_name_is_not_sent()
    {
        using var f = Started();
        f.Sdk.ReportCoreData("ignored", "{params1}");
        f.Sdk.ReportData("ignored", "raw text");
        f.Sdk.ReportKeyBehavior();
        // The braces and "params1" arrive untouched, so finished text is neither parsed nor
        // rewritten, and the first argument is dropped.
        Assert.Equal(new object[] { "{params1}" }, f.Helper.ArgsOf("reportCoreData"));
        Assert.Equal(new object[] { "raw text" }, f.Helper.ArgsOf("reportData"));
        Assert.Empty(f.Helper.ArgsOf("reportKeyBehavior"));
    }

    /// <summary>
    /// Runs Init first because reporting needs the helper object it creates; the caller disposes
    /// the fixture.
    /// </summary>
    private static BridgeFixture Started()
    {
        var f = new BridgeFixture();
        f.Sdk.Init();
        return f;
    }
}
