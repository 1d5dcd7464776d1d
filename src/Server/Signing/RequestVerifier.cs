using System.Globalization;
using Formats.Security;

namespace Server.Signing;

/// <summary>
/// Checks the common query string of a game-server request: the signature under the shared signing word, an
/// expiry time that has not passed and is not far ahead, a nonce not used before, and the native token. The
/// nonce is spent only when everything else holds, so a forged request cannot burn someone else's nonce.
/// </summary>
public sealed class RequestVerifier
{
    private const int MaxNonceLength = 128;

    private readonly string _signingWord;
    private readonly byte[] _tokenSecret;
    private readonly TimeProvider _time;
    private readonly long _maxAheadSeconds;
    private readonly long _skewSeconds;
    private readonly INonceStore _nonces;

    public RequestVerifier(string signingWord, byte[] tokenSecret, INonceStore nonces, TimeProvider time, long maxAheadSeconds, long skewSeconds)
    {
        _signingWord = signingWord;
        _nonces = nonces;
        _tokenSecret = tokenSecret;
        _time = time;
        _maxAheadSeconds = maxAheadSeconds;
        _skewSeconds = skewSeconds;
    }

    /// <summary>
    /// The parsed query when the request for <paramref name="route"/> is genuine, else why not. A nonce store that
    /// cannot answer refuses the request: accepting it unchecked would let replays through.
    /// </summary>
    public async ValueTask<SignedCheck> CheckAsync(string route, string? queryString, CancellationToken cancellation = default)
    {
        var query = RawQuery.Parse(queryString, out var problem);
        if (query is null)
        {
            return Refuse(Refusal.Malformed, problem!);
        }

        foreach (var key in new[] { "channel_name", "device_id", "nonce_str", "et", "sign", "ngister" })
        {
            if (!query.Has(key))
            {
                return Refuse(Refusal.Malformed, "missing " + key);
            }
        }

        var et = query["et"]!;
        var nonce = query["nonce_str"]!;
        if (et.Length is 0 or > 18 || !et.All(char.IsAsciiDigit))
        {
            return Refuse(Refusal.Malformed, "bad et");
        }

        if (nonce.Length is 0 or > MaxNonceLength)
        {
            return Refuse(Refusal.Malformed, "bad nonce_str");
        }

        var expiry = long.Parse(et, NumberStyles.None, CultureInfo.InvariantCulture);
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        if (expiry + _skewSeconds < now)
        {
            return Refuse(Refusal.Expired, "request expired");
        }

        if (expiry > now + _maxAheadSeconds + _skewSeconds)
        {
            return Refuse(Refusal.Expired, "expiry too far ahead");
        }

        if (!SignatureHolds(route, query, et, nonce))
        {
            return Refuse(Refusal.BadSignature, "bad signature");
        }

        if (!RequestToken.Verify(query["ngister"]!, route, et, nonce, _tokenSecret))
        {
            return Refuse(Refusal.BadToken, "bad token");
        }

        // Kept as long as the request could still be accepted; a replay after that fails on its expiry time.
        var lifetime = TimeSpan.FromSeconds(Math.Max(1, expiry + _skewSeconds - now + 1));
        bool fresh;
        try
        {
            fresh = await _nonces.TryClaimAsync(nonce, lifetime, cancellation).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is StackExchange.Redis.RedisException or TimeoutException)
        {
            return Refuse(Refusal.StoreUnavailable, "nonce store unavailable");
        }

        if (!fresh)
        {
            return Refuse(Refusal.Replayed, "nonce already used");
        }

        return new SignedCheck(new SignedQuery(route, query), null);
    }

    private static SignedCheck Refuse(Refusal kind, string reason) => new(null, new Verdict(kind, reason));

    private bool SignatureHolds(string route, RawQuery query, string et, string nonce)
    {
        // The query cannot tell a missing version name ("null" in the signed text) from an empty one, nor a
        // missing channel ("web" in both) from an empty one ("web" in the query, empty in the signed text).
        var versions = query["version_name"] is { } v ? new[] { v } : new[] { "null", string.Empty };
        var channel = query["channel_name"]!;
        var channels = channel == "web" ? new[] { "web", string.Empty } : new[] { channel };
        var given = query["sign"]!;
        var device = query["device_id"]!;
        var holds = false;
        foreach (var version in versions)
        {
            foreach (var ch in channels)
            {
                holds |= RequestSignature.Matches(given, RequestSignature.Compute(route, version, ch, device, et, nonce, _signingWord));
            }
        }

        return holds;
    }
}
