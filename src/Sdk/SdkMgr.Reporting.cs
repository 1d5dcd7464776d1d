using Engine.Json;

namespace SDK;

// Analytics events: fire-and-forget texts for the native side's "reportData" and "reportCoreData".
public partial class SdkMgr
{
    /// <summary>
    /// Sends an event whose parameters are the entries of <paramref name="value"/>. A "device_id" entry is added
    /// to the caller's dictionary when it has none.
    /// </summary>
    public void Report(string? eventName, Dictionary<string, object?>? value, bool isCore)
    {
        value ??= new Dictionary<string, object?>();
        if (!value.ContainsKey("device_id"))
        {
            value["device_id"] = Instance.GetDeviceId();
        }

        var parameters = value.Select(e => new ReportParamData { paramName = e.Key, paramValue = e.Value }).ToList();
        var text = JsonMapper.ToJson(new Dictionary<string, object?> { ["eventName"] = eventName, ["params"] = parameters });
        if (isCore)
        {
            ReportCoreData(eventName, text);
        }
        else
        {
            ReportData(eventName, text);
        }
    }

    /// <summary>Sends an ordinary event with one parameter.</summary>
    public void ReportData(string? eventName, string? paramName, string? paramValue)
    {
        var data = new ReportData
        {
            eventName = eventName,
            params1 = new List<ReportParamData> { new() { paramName = paramName, paramValue = paramValue } },
        };
        ReportData(data);
    }

    public void ReportData(ReportData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Runtime.Log.Info(string.Format("ReportData:{0} {1}", data.eventName, data.params1));

        // A record without a list has no parameters to log; the text then carries "params":null.
        foreach (var param in data.params1 ?? Enumerable.Empty<ReportParamData>())
        {
            Runtime.Log.Info(string.Format("ReportData:{0} {1} {2}", data.eventName, param.paramName, param.paramValue));
        }

        var text = JsonMapper.ToJson(data).Replace("params1", "params", StringComparison.Ordinal);
        NativeCallMessage("reportData", new object[] { text });
    }

    /// <summary>Sends the finished event text <paramref name="Param"/>; the name is not sent.</summary>
    public void ReportData(string? eventName, string Param) => HelperObject.CallStatic("reportData", new object[] { Param });

    public void ReportCoreData(string? eventName, string Param) => HelperObject.CallStatic("reportCoreData", new object[] { Param });

    public void ReportKeyBehavior() => NativeCallMessage("reportKeyBehavior", Array.Empty<object>());
}
