namespace Formats.Releases;

/// <summary>
/// What the content tree says beyond "current": the channels with their served version, history and rollout, and
/// per version who signed its code and the lowest package version it needs. Kept in "releases.json" beside
/// "current"; the formats the client reads do not carry any of it.
/// </summary>
public sealed class ReleaseBook
{
    /// <summary>The channel a device gets when its request names none this book knows.</summary>
    public const string DefaultChannel = "production";

    public Dictionary<string, ChannelRecord> Channels { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, VersionRecord> Versions { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The channel named <paramref name="name"/>, made when missing.</summary>
    public ChannelRecord Channel(string name)
    {
        if (!Channels.TryGetValue(name, out var channel))
        {
            channel = new ChannelRecord();
            Channels[name] = channel;
        }

        return channel;
    }

    public VersionRecord? Version(string version) => Versions.TryGetValue(version, out var record) ? record : null;
}
