namespace Integration.Tests.Server;

/// <summary>A test that needs a real redis-server; skipped, saying why, where it is not installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Program is null)
        {
            Skip = "redis-server is not installed (apt-get install redis-server; ./test.sh does it as root).";
        }
    }
}
