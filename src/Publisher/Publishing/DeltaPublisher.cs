using System.Security.Cryptography;
using Formats.Bundles;
using Formats.Delta;
using Formats.Lists;
using Formats.Storage;

namespace Publisher.Publishing;

/// <summary>
/// Writes a new version's "_delta" folder into its staging folder, before the version is renamed into place:
/// a patch for each changed file from that path's copy in each of the last few published versions (kept only
/// when clearly smaller than the file, and only once it is known to rebuild the exact file), the patch index,
/// the first-install pack, an update pack from each of those versions (solid packs: one compressed stream of
/// patches and plain contents), and the pack list.
/// </summary>
public sealed class DeltaPublisher
{
    /// <summary>A file whose rebuild costs the device this much or more (in bytes compressed at level 19) is slow to rebuild.</summary>
    private const double SlowRebuild = 2 << 10;

    private readonly string _root;
    private readonly string _staging;
    private readonly DeltaOptions _options;
    private readonly PublisherConsole? _console;
    private readonly byte[]? _key;
    private readonly Dictionary<string, (byte[] Bytes, bool Plain)> _contents = new(StringComparer.Ordinal);
    private bool _warnedNoKey;

    private DeltaPublisher(string root, string staging, DeltaOptions options, PublisherConsole? console)
    {
        _root = root;
        _staging = staging;
        _options = options;
        _console = console;
        _key = options.ContentKey is null ? null : BundleFormat.KeyBytes(options.ContentKey);
    }

    /// <summary>What was written: patches kept, their bytes, packs.</summary>
    public sealed record Summary(int Patches, long PatchBytes, int Packs, long PackBytes);

    /// <summary>Writes the "_delta" folder of <paramref name="version"/>, staged in <paramref name="staging"/>, against the tree's earlier versions.</summary>
    public static Summary Write(string root, string version, string staging, DeltaOptions options, PublisherConsole? console)
    {
        var list = ReadList(staging);
        var previous = PreviousVersions(root, version, options.PatchVersions);
        return new DeltaPublisher(root, staging, options, console).Write(list, previous);
    }

    /// <summary>The newest <paramref name="count"/> published versions older than <paramref name="version"/>, newest first.</summary>
    public static List<string> PreviousVersions(string root, string version, int count) =>
        count <= 0
            ? new List<string>()
            : Releases.ReleaseBookStore.PublishedVersions(root)
                .Where(v => VersionOrder.Compare(v, version) < 0 && File.Exists(Path.Combine(root, v, ContentTreePublisher.ResourceListName)))
                .OrderByDescending(v => Version.Parse(v))
                .Take(count)
                .ToList();

    private Summary Write(IReadOnlyList<ResourceListLine> files, IReadOnlyList<string> previous)
    {
        var olderLists = previous.ToDictionary(v => v, v => ReadList(Path.Combine(_root, v)).ToDictionary(l => l.Path, l => l.Md5, StringComparer.Ordinal));
        var patches = new List<DeltaPatch>();
        var byPair = new Dictionary<(string Path, string From), DeltaPatch>();
        var changed = files.Where(f => olderLists.Values.Any(l => l.TryGetValue(f.Path, out var md5) && md5 != f.Md5)).ToList();
        for (var i = 0; i < changed.Count; i++)
        {
            var file = changed[i];
            byte[]? newPlain = null;
            string? form = null;
            foreach (var older in previous)
            {
                if (!olderLists[older].TryGetValue(file.Path, out var fromMd5) || fromMd5 == file.Md5 || byPair.ContainsKey((file.Path, fromMd5)))
                {
                    continue;
                }

                var patch = TryPatch(file, older, fromMd5, ref newPlain, ref form);
                if (patch is not null)
                {
                    byPair[(file.Path, fromMd5)] = patch;
                    patches.Add(patch);
                }
            }

            if (_console is not null && ((i + 1) % 20 == 0 || i + 1 == changed.Count))
            {
                _console.Progress(i + 1, changed.Count, $"changed files diffed against {string.Join(", ", previous)}");
            }
        }

        if (patches.Count > 0)
        {
            AtomicFile.WriteAllText(Path.Combine(_staging, DeltaIndex.FileName), new DeltaIndex(patches).Format());
        }

        var packs = new List<PackRef> { WritePack(null, files.Select(f => (f, (DeltaPatch?)null)).ToList()) };
        foreach (var older in previous)
        {
            var list = olderLists[older];
            var entries = files.Where(f => list.GetValueOrDefault(f.Path) != f.Md5)
                .Select(f => (f, list.TryGetValue(f.Path, out var from) ? byPair.GetValueOrDefault((f.Path, from)) : null))
                .ToList();
            if (entries.Count > 0)
            {
                packs.Add(WritePack(older, entries));
            }
        }

        AtomicFile.WriteAllText(Path.Combine(_staging, PackList.FileName), new PackList(packs).Format());
        return new Summary(patches.Count, patches.Sum(p => p.Size), packs.Count, packs.Sum(p => p.Size));
    }

    /// <summary>The patch from the older version's copy, written into the staging folder; none when it would not pay or cannot be made.</summary>
    private DeltaPatch? TryPatch(ResourceListLine file, string older, string fromMd5, ref byte[]? newPlain, ref string? form)
    {
        var newPath = Path.Combine(_staging, file.Path);
        var served = File.ReadAllBytes(newPath);
        form ??= PlainForm.FormOf(served);
        if (form != PlainForm.Raw && _key is null)
        {
            if (!_warnedNoKey)
            {
                _console?.Warn("no content key is known, so changed bundles get no patches (give --key or publish a build whose package/settings.json names it).");
                _warnedNoKey = true;
            }

            return null;
        }

        var oldServed = File.ReadAllBytes(Path.Combine(_root, older, file.Path));
        if (ResourceListFormat.Digest(oldServed) != fromMd5)
        {
            _console?.Warn($"{older}/{file.Path} does not have its listed digest; no patch from it.");
            return null;
        }

        byte[] oldPlain;
        try
        {
            newPlain ??= PlainForm.Open(served, _key ?? Array.Empty<byte>());
            oldPlain = PlainForm.FormOf(oldServed) == PlainForm.Raw ? oldServed : PlainForm.Open(oldServed, _key!);
        }
        catch (InvalidDataException ex)
        {
            _console?.Warn($"{file.Path}: no patch from {older}: {ex.Message}");
            return null;
        }

        var patch = DeltaCodec.Create(oldPlain, newPlain, Zstd.PatchLevel(newPlain.Length));
        if (patch.Length > served.Length * _options.MaxPatchShare)
        {
            return null;
        }

        // A patch that would not rebuild these exact bytes (a bundle written another way) is worth nothing to a client.
        var rebuilt = PlainForm.Rebuild(DeltaCodec.Apply(oldPlain, patch, newPlain.Length), form, _key ?? Array.Empty<byte>());
        if (!rebuilt.AsSpan().SequenceEqual(served))
        {
            _console?.Warn($"{file.Path}: its content does not rebuild byte for byte from its form {form}; it gets no patches.");
            return null;
        }

        var result = new DeltaPatch(file.Path, fromMd5, file.Md5, patch.Length, ResourceListFormat.Digest(patch), form);
        var target = Path.Combine(_staging, DeltaFolder.Name, result.FileName);
        if (!File.Exists(target))
        {
            AtomicFile.WriteAllBytes(target, patch, flushToDisk: true);
        }

        return result;
    }

    /// <summary>
    /// One solid pack: each entry a patch when there is one and it is smaller, else the file (a bundle as its plain
    /// content when the content key is known, so that it compresses against the others), all in one compressed
    /// stream after the table. Files the device takes long to rebuild come first, the slowest first, so that their
    /// rebuilding runs while the rest of the pack arrives. The quick ones follow from the smallest to the largest: the
    /// last bytes of the stream then hold a part of one large file that is quick to rebuild and store, not a run of
    /// small files each with its own rebuild, store and flush that the update would wait for after the last byte.
    /// </summary>
    private PackRef WritePack(string? from, IReadOnlyList<(ResourceListLine File, DeltaPatch? Patch)> items)
    {
        var name = from is null ? PackList.FullPackName : PackList.FromPackName(from);
        var planned = new List<(PackEntry Entry, Func<byte[]> Payload)>(items.Count);
        foreach (var (file, patch) in items)
        {
            var size = new FileInfo(Path.Combine(_staging, file.Path)).Length;
            if (patch is not null && patch.Size < size)
            {
                var patchPath = Path.Combine(_staging, DeltaFolder.Name, patch.FileName);
                planned.Add((new PackEntry(file.Path, file.Md5, PackEntryKind.Patch, patch.FromMd5, patch.Form, false, 0, patch.Size, size), () => File.ReadAllBytes(patchPath)));
            }
            else
            {
                var form = FormOfFile(file.Path);
                var content = Content(file.Path, form);
                planned.Add((new PackEntry(file.Path, file.Md5, content.Plain ? PackEntryKind.Plain : PackEntryKind.Whole, null, form, false, 0, content.Length, size), content.Read));
            }
        }

        var entries = new List<PackEntry>(planned.Count);
        var payloads = new List<Func<byte[]>>(planned.Count);
        long offset = 0;
        // The sorts are stable: files that tie keep the list's order, so the pack stays deterministic.
        var order = planned
            .OrderBy(p => RebuildCost(p.Entry) >= SlowRebuild ? 0 : 1)
            .ThenByDescending(p => RebuildCost(p.Entry) >= SlowRebuild ? RebuildCost(p.Entry) : 0)
            .ThenBy(p => RebuildCost(p.Entry) >= SlowRebuild ? 0 : p.Entry.Length);
        foreach (var (entry, payload) in order)
        {
            entries.Add(entry with { Offset = offset });
            payloads.Add(payload);
            offset += entry.Length;
        }

        var path = Path.Combine(_staging, DeltaFolder.Name, name);
        var table = PackTable.Write(entries, solid: true);
        AtomicFile.Write(path, stream =>
        {
            stream.Write(table);
            using var solid = Zstd.SolidWriter(stream, offset);
            foreach (var payload in payloads)
            {
                solid.Write(payload());
            }
        });

        using var written = File.OpenRead(path);
        var md5 = Convert.ToHexStringLower(MD5.HashData(written));
        return new PackRef(from, name, written.Length, md5, entries.Count);
    }

    /// <summary>
    /// About what rebuilding an entry costs the device, in bytes compressed at level 19: nothing for a file carried as
    /// served; the content's size for a bundle at level 17 or more, and a fraction of it at the faster levels.
    /// </summary>
    private static double RebuildCost(PackEntry entry)
    {
        if (entry.Kind == PackEntryKind.Whole || !entry.Form.StartsWith(PlainForm.Bundle2Prefix, StringComparison.Ordinal))
        {
            return entry.Kind == PackEntryKind.Whole ? 0 : Math.Max(entry.Length, entry.Size) * 0.01;
        }

        var share = int.Parse(entry.Form.AsSpan(PlainForm.Bundle2Prefix.Length), System.Globalization.CultureInfo.InvariantCulture) switch
        {
            >= 17 => 1.0,
            >= 10 => 0.15,
            >= 3 => 0.05,
            _ => 0.01,
        };
        return Math.Max(entry.Length, entry.Size) * share;
    }

    /// <summary>
    /// What a pack carries of a whole file: a bundle's plain content when the content key is known (rebuilt on the
    /// device by its form), else the served file as it is. Contents up to a MiB are kept for the next pack.
    /// </summary>
    private (long Length, bool Plain, Func<byte[]> Read) Content(string path, string form)
    {
        if (_contents.TryGetValue(path, out var known))
        {
            return (known.Bytes.Length, known.Plain, () => known.Bytes);
        }

        var file = Path.Combine(_staging, path);
        var plain = form != PlainForm.Raw && _key is not null;
        if (plain)
        {
            // Only a content the device rebuilds into these exact bytes is worth carrying plain. Even content that
            // does not compress alone gains: an atlas holds the very sprites other bundles hold.
            var served = File.ReadAllBytes(file);
            try
            {
                plain = PlainForm.Rebuild(PlainForm.Open(served, _key!), form, _key!).AsSpan().SequenceEqual(served);
            }
            catch (InvalidDataException)
            {
                plain = false;
            }

            if (!plain)
            {
                _console?.Warn($"{path}: its content does not rebuild byte for byte from its form {form}; packs carry it as it is served.");
            }
        }

        byte[] Read()
        {
            var served = File.ReadAllBytes(file);
            return plain ? PlainForm.Open(served, _key!) : served;
        }

        var bytes = Read();
        if (bytes.Length <= 1 << 20)
        {
            _contents[path] = (bytes, plain);
            return (bytes.Length, plain, () => bytes);
        }

        return (bytes.Length, plain, Read);
    }

    private string FormOfFile(string path)
    {
        using var stream = new FileStream(Path.Combine(_staging, path), FileMode.Open, FileAccess.Read);
        var header = new byte[BundleFormat.Header2Size];
        var read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (BundleFormat.HeaderProblem(header.AsSpan(0, read), stream.Length) is not null)
        {
            return PlainForm.Raw;
        }

        return header[4] == BundleFormat.Format1 ? PlainForm.Bundle1 : PlainForm.Bundle2(header[6]);
    }

    private static IReadOnlyList<ResourceListLine> ReadList(string folder) =>
        ResourceListFormat.Read(File.ReadAllText(Path.Combine(folder, ContentTreePublisher.ResourceListName))).Files;
}
