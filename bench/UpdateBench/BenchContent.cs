/*
 * Lays out on disk what an update run needs: a content tree whose version folder holds random
 * bundles and their MD5 list, and a package area whose list names version 1.0.2 and no files. The
 * constructor does all the writing, and the folder properties are derived from Root, which is
 * therefore set first.
 */
using System.Security.Cryptography;
using System.Text;

namespace UpdateBench;

/// <summary>A content tree with one version of random files, and a package area whose list is older.</summary>
internal sealed class BenchContent
{
    public const string Version = "1.0.3";

    public BenchContent(string root, int files, int size)
    {
        Root = root;
        // Index 250 becomes appres/b02/file0250.bundle, so a folder holds at most 100 files.
        Paths = Enumerable.Range(0, files).Select(i => $"appres/b{i / 100:D2}/file{i:D4}.bundle").ToList();
        var versionDir = Path.Combine(ContentRoot, Version);
        var list = new StringBuilder("version," + Version + "\n");
        var bytes = new byte[size];
        foreach (var path in Paths)
        {
            // One buffer is refilled for each file, so its digest has to be taken within the same
            // pass.
            RandomNumberGenerator.Fill(bytes);
            var full = Path.Combine(versionDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            list.Append(path).Append(',').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
        }

        File.WriteAllText(Path.Combine(versionDir, "Version.txt"), list.ToString());
        File.WriteAllText(Path.Combine(ContentRoot, "current"), Version + "\n");
        Directory.CreateDirectory(Path.Combine(PackageArea, "VersionFile"));
        File.WriteAllText(Path.Combine(PackageArea, "VersionFile", "Version.txt"), "version,1.0.2\n");
    }

    public string Root { get; }

    public string ContentRoot => Path.Combine(Root, "content");

    public string PackageArea => Path.Combine(Root, "package");

    public IReadOnlyList<string> Paths { get; }
}
