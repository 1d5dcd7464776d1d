namespace Integration.Tests.Update;

/// <summary>A test that mounts file systems: skipped, saying so, when the tests do not run as root.</summary>
public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "mounting a small tmpfs needs root (./test.sh runs as root in the container).";
        }
    }
}
