namespace Console.Tests;

/// <summary>A test that needs a real redis-server: skipped, saying why, where none is installed (./test.sh installs it).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisProcess.Program is null)
        {
            Skip = "redis-server is not installed (apt-get install redis-server; ./test.sh does it as root)";
        }
    }
}
