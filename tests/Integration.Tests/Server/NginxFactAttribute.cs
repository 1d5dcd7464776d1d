namespace Integration.Tests.Server;

/// <summary>A test that needs nginx and redis-server; skipped, saying which is missing.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Program is null)
        {
            Skip = "nginx is not installed (apt-get install nginx; ./test.sh does it as root).";
        }
        else if (RedisServer.Program is null)
        {
            Skip = "redis-server is not installed (apt-get install redis-server; ./test.sh does it as root).";
        }
    }
}
