using Integration.Tests.HotLoad;
using Integration.Tests.Publisher;

namespace Integration.Tests.Boot;

/// <summary>
/// The sample game published once for a test class: the package area a boot opens, and the same version put into
/// a server content tree, so a boot against a server finds nothing newer and loads the package's own files.
/// </summary>
public sealed class PublishedPackage : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("boot-package-").FullName;

    public PublishedPackage()
    {
        var run = PublisherRun.Start(
            ["build", "--content", PublisherRun.SampleContent(), "--out", Path.Combine(_root, "out"), "--version", "1.0.3",
             "--hot", GameHotBuild.ModulePath, .. PublisherRun.SampleReferences()]);
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException("Publishing the sample content failed: " + run.Error);
        }

        var published = PublisherRun.Start("publish", "--from", Path.Combine(_root, "out", "server"), "--to", ContentTree);
        if (published.ExitCode != 0)
        {
            throw new InvalidOperationException("Publishing to the content tree failed: " + published.Error);
        }
    }

    public string PackageArea => Path.Combine(_root, "out", "package");

    /// <summary>A server content tree holding the same version as the package.</summary>
    public string ContentTree => Path.Combine(_root, "content");

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
