namespace Server.Signing;

/// <summary>
/// The common query string of a request whose signature, expiry, token and nonce held, as the handler behind
/// <see cref="SignedRequestFilter"/> gets it: read once, by the filter. The channel, device and version name are
/// the signed ones; other parameters (a leaderboard's level) are as sent, unsigned.
/// </summary>
public sealed class SignedQuery
{
    private readonly RawQuery _query;

    internal SignedQuery(string route, RawQuery query)
    {
        Route = route;
        _query = query;
    }

    /// <summary>The route the signature was checked for, e.g. "/u3dupdate".</summary>
    public string Route { get; }

    public string DeviceId => _query["device_id"]!;

    public string ChannelName => _query["channel_name"]!;

    /// <summary>None when the client had no version name (it signed "null").</summary>
    public string? VersionName => _query["version_name"];

    /// <summary>The value of any parameter as sent (percent-decoded), or none.</summary>
    public string? this[string key] => _query[key];
}
