using Formats.Storage;

namespace Publisher.Output;

/// <summary>
/// Builds into a fresh folder beside the target and puts it in place only when the build is complete, so a
/// failed build leaves the previous output as it was and never a half-written one.
/// </summary>
public sealed class StagedOutput : IDisposable
{
    private readonly string _target;
    private bool _committed;

    public StagedOutput(string target)
    {
        _target = Path.GetFullPath(target);
        if (File.Exists(_target))
        {
            throw new PublishException(_target, "the output must be a folder, and a file of that name exists.");
        }

        var parent = Path.GetDirectoryName(_target)!;
        Directory.CreateDirectory(parent);
        Root = Path.Combine(parent, $".{Path.GetFileName(_target)}.staging-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder to write into.</summary>
    public string Root { get; }

    public string PathOf(string relative)
    {
        var full = Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    // Each file is on the disk before the staged folder is renamed into place: a crash leaves no empty files behind.
    public void WriteBytes(string relative, byte[] bytes) => AtomicFile.WriteAllBytes(PathOf(relative), bytes);

    /// <summary>Replaces the target with the staged folder.</summary>
    public void Commit()
    {
        string? old = null;
        if (Directory.Exists(_target))
        {
            old = _target + $".old-{Guid.NewGuid():N}";
            Directory.Move(_target, old);
        }

        Directory.Move(Root, _target);
        _committed = true;
        if (old is not null)
        {
            Directory.Delete(old, recursive: true);
        }
    }

    public void Dispose()
    {
        if (!_committed && Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
