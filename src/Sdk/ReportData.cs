namespace SDK;

/// <summary>One analytics event; the native side receives its parameter list under the key "params".</summary>
public class ReportData
{
    public string? eventName;
    public List<ReportParamData>? params1;
}
