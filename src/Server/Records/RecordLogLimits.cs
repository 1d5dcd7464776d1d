namespace Server.Records;

/// <summary>How large the alert and analytics log files grow before they rotate, and how many old ones are kept.</summary>
public static class RecordLogLimits
{
    public const long DefaultMaxBytes = 32L * 1024 * 1024;

    public const int DefaultKeptFiles = 3;
}
