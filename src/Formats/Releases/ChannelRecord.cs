namespace Formats.Releases;

/// <summary>One channel: the version every device of it gets, the versions published to it, and a rollout under way.</summary>
public sealed class ChannelRecord
{
    /// <summary>The version devices outside a rollout get; for production the server takes "current" instead.</summary>
    public string? Served { get; set; }

    /// <summary>Every version published to the channel, oldest first: where a device too old for the newest finds one it can run.</summary>
    public List<string> History { get; set; } = new();

    public RolloutRecord? Rollout { get; set; }
}
