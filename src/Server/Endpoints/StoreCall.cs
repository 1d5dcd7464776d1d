using StackExchange.Redis;

namespace Server.Endpoints;

/// <summary>A call to a shared store that may be unreachable for a while; the endpoint then answers 503.</summary>
internal static class StoreCall
{
    public static async Task<bool> TryAsync(Func<Task> call)
    {
        try
        {
            await call().ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return false;
        }
    }
}
