using System.Security.Cryptography;
using Formats.Bundles;
using Formats.Delta;

namespace Integration.Tests.Update;

/// <summary>
/// Writes the changed-bytes files of a published version (patch index, patches, pack list, packs) into a content
/// tree the way the Publisher lays them out, from the served files themselves, so a test controls each one.
/// </summary>
internal sealed class DeltaContent
{
    public const string ContentKey = "TestContentKey16";

    private readonly string _folder;
    private readonly List<DeltaPatch> _patches = new();
    private readonly List<PackRef> _packs = new();

    public DeltaContent(string contentRoot, string version)
    {
        Version = version;
        _folder = Path.Combine(contentRoot, version, DeltaFolder.Name);
        Directory.CreateDirectory(Path.Combine(_folder, "p"));
    }

    public string Version { get; }

    public static byte[] Key => BundleFormat.KeyBytes(ContentKey);

    /// <summary>A format 2 bundle holding one text asset, as the Publisher writes bundles.</summary>
    public static byte[] Bundle(string name, byte[] text) =>
        BundleWriter.Write(name, new[] { BundleEntry.ForText("asset", text) }, ContentKey, BundleFormat.Format2);

    /// <summary>The server's address of a delta file of this version, as the server counts requests.</summary>
    public string ResPath(string name) => UpdateFixture.ResPath(Version, DeltaFolder.Name + "/" + name);

    /// <summary>The patch file that turns <paramref name="oldServed"/> into <paramref name="newServed"/>, written and indexed.</summary>
    public DeltaPatch AddPatch(string path, byte[] oldServed, byte[] newServed)
    {
        var patchBytes = PatchBytes(oldServed, newServed);
        var patch = new DeltaPatch(path, Md5(oldServed), Md5(newServed), patchBytes.Length, Md5(patchBytes), PlainForm.FormOf(newServed));
        File.WriteAllBytes(FilePath(patch.FileName), patchBytes);
        _patches.Add(patch);
        return patch;
    }

    /// <summary>Indexes a patch as given, whatever the files hold (an index that names a missing patch, say).</summary>
    public void Index(DeltaPatch patch) => _patches.Add(patch);

    public static byte[] PatchBytes(byte[] oldServed, byte[] newServed) =>
        DeltaCodec.Create(PlainForm.Open(oldServed, Key), PlainForm.Open(newServed, Key), 19);

    public string FilePath(string name) => Path.Combine(_folder, name);

    /// <summary>Writes index.txt and packs.txt for what was added.</summary>
    public void WriteLists()
    {
        File.WriteAllText(FilePath("index.txt"), new DeltaIndex(_patches).Format());
        File.WriteAllText(FilePath("packs.txt"), new PackList(_packs).Format());
    }

    /// <summary>
    /// A pack named <paramref name="name"/> holding, per path, the whole new file or (with an old copy given) its
    /// patch from that copy. Format 1: JSON-like raw files are stored compressed, as the Publisher once did where
    /// that paid. <paramref name="solid"/>: format 2, as the Publisher writes packs now: bundles as their plain
    /// content, everything in one compressed stream.
    /// </summary>
    public PackRef AddPack(string? from, string name, IEnumerable<(string Path, byte[]? Old, byte[] New)> files, bool solid = false)
    {
        var entries = new List<PackEntry>();
        var payloads = new MemoryStream();
        foreach (var (path, old, @new) in files)
        {
            byte[] payload;
            PackEntry entry;
            var form = PlainForm.FormOf(@new);
            if (old is not null)
            {
                payload = PatchBytes(old, @new);
                entry = new PackEntry(path, Md5(@new), PackEntryKind.Patch, Md5(old), form, false, payloads.Length, payload.Length, @new.Length);
            }
            else if (solid && form != PlainForm.Raw)
            {
                payload = PlainForm.Open(@new, Key);
                entry = new PackEntry(path, Md5(@new), PackEntryKind.Plain, null, form, false, payloads.Length, payload.Length, @new.Length);
            }
            else if (!solid && form == PlainForm.Raw)
            {
                payload = Zstd.Compress(@new, 19);
                entry = new PackEntry(path, Md5(@new), PackEntryKind.Whole, null, form, true, payloads.Length, payload.Length, @new.Length);
            }
            else
            {
                payload = @new;
                entry = new PackEntry(path, Md5(@new), PackEntryKind.Whole, null, form, false, payloads.Length, payload.Length, @new.Length);
            }

            payloads.Write(payload);
            entries.Add(entry);
        }

        var packed = new MemoryStream();
        packed.Write(PackTable.Write(entries, solid));
        if (solid)
        {
            using var stream = Zstd.SolidWriter(packed, payloads.Length);
            stream.Write(payloads.ToArray());
        }
        else
        {
            packed.Write(payloads.ToArray());
        }

        var pack = packed.ToArray();
        File.WriteAllBytes(FilePath(name), pack);
        var reference = new PackRef(from, name, pack.Length, Md5(pack), entries.Count);
        _packs.Add(reference);
        return reference;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
