using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Server.Endpoints;

/// <summary>A call to a record store: a shared store may be unreachable for a while, a log file may not be writable.</summary>
internal static class StoreCall
{
    public static async Task<bool> TryAsync(Func<Task> call) => await AnswerAsync(call).ConfigureAwait(false) is null;

    /// <summary>
    /// Null when the call went through, else the answer: 503 for a store that does not answer, 500 for a log file
    /// that cannot be written. Either way the stores hold nothing of the call, so the sender may simply retry.
    /// </summary>
    public static async Task<IResult?> AnswerAsync(Func<Task> call, ILogger? log = null)
    {
        try
        {
            await call().ConfigureAwait(false);
            return null;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return ReplyJson.Reason(503, "records store unavailable");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.LogError("A record could not be written, nothing was kept: {Reason}", ex.Message);
            return ReplyJson.Reason(500, "record not stored");
        }
    }
}
