namespace Integration.Tests.StaticHost;

/// <summary>A test that serves content through nginx; skipped, saying why, where nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxHost.Executable is null)
        {
            Skip = "nginx is not installed (apt-get install nginx-light); ./test.sh installs it when run as root.";
        }
    }
}
