namespace Server;

/// <summary>How the server writes its log lines to the console (one line each).</summary>
public enum ServerLogFormat
{
    /// <summary>Date and time with its offset, level, category, message.</summary>
    Plain,

    /// <summary>One JSON object per line (timestamp, level, category, message, the message's values).</summary>
    Json,

    /// <summary>
    /// As plain, each line led by its syslog priority (&lt;6&gt; information, &lt;4&gt; warning, &lt;3&gt; error), so
    /// the journal files and colours it by level; the default under systemd.
    /// </summary>
    Systemd,
}
