using Integration.Tests.Publisher;

namespace Integration.Tests.Boot;

/// <summary>The sample content published once for a test class; the package area is what a boot opens.</summary>
public sealed class PublishedPackage : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("boot-package-").FullName;

    public PublishedPackage()
    {
        var run = PublisherRun.Start(
            ["build", "--content", PublisherRun.SampleContent(), "--out", _root, "--version", "1.0.3", .. PublisherRun.SampleReferences()]);
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException("Publishing the sample content failed: " + run.Error);
        }
    }

    public string PackageArea => Path.Combine(_root, "package");

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
