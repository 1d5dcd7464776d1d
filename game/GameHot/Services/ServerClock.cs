using System.Globalization;
using Engine;
using Engine.Web;

namespace GameHot.Services;

/// <summary>
/// Takes the game server's time from the Date header of a reply and starts the game layer's server clock with it;
/// from then on the clock runs on the engine's real-time clock, so the machine's clock setting does not matter.
/// </summary>
public sealed class ServerClock
{
    private const int TimeoutSeconds = 8;
    private readonly EngineRuntime _runtime;
    private readonly TimeUtil _time;
    private Task<bool>? _sync;

    public ServerClock(EngineRuntime runtime, TimeUtil time)
    {
        _runtime = runtime;
        _time = time;
    }

    public bool IsSynced { get; private set; }

    /// <summary>The server's time now, or none before a reply has given it.</summary>
    public DateTime? Now => IsSynced ? _time.GetServerTime() : null;

    /// <summary>Asks the server once (a running request is shared); true when the clock is set.</summary>
    public Task<bool> Sync() => IsSynced ? Task.FromResult(true) : _sync is { IsCompleted: false } running ? running : _sync = Fetch();

    /// <summary>The local time of an HTTP date (RFC 1123), or none.</summary>
    public static DateTime? ParseHttpDate(string? header) =>
        header is not null && DateTimeOffset.TryParseExact(header.Trim(), "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
            ? when.LocalDateTime
            : null;

    private async Task<bool> Fetch()
    {
        var url = GameDefine.ServerURL;
        if (string.IsNullOrEmpty(url))
        {
            return false;
        }

        // The root of a game server need not exist: a "not found" carries the time as well as any answer.
        using var request = EngineWebRequest.Get(_runtime, url.TrimEnd('/') + "/", TimeoutSeconds, missingIsNormal: true);
        await request;

        // Any answer of the server carries its time, an error status included; no answer carries none.
        if (request.ResponseCode == 0 || ParseHttpDate(request.GetResponseHeader("Date")) is not { } serverTime)
        {
            _runtime.Log.Info("No server time: " + (request.Error ?? "the reply has no Date header"));
            return false;
        }

        _time.InitServerTime(serverTime.ToString(CultureInfo.CurrentCulture));
        IsSynced = true;
        return true;
    }
}
