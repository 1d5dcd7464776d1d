namespace SDK;

/// <summary>One analytics parameter; the value is written by its run-time type.</summary>
public class ReportParamData
{
    public string? paramName;
    public object? paramValue;
}
