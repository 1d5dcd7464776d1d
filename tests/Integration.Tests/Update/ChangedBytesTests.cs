using System.Text;
using Formats.Delta;

namespace Integration.Tests.Update;

/// <summary>Patches and packs: fewer bytes and fewer requests, and never a file other than the listed one.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class ChangedBytesTests : IAsyncLifetime
{
    private const string Atlas = "appres/atlas/gems.bundle";
    private const string Level = "appres/levels/level01.json";

    private static readonly float[] FourFiles = { 0.4f, 0.4f, 0.4f + (1 * 0.2f) / 4, 0.4f + (2 * 0.2f) / 4, 0.4f + (3 * 0.2f) / 4, 0.6f, 1f };

    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A sprite sheet of some size where a change touches one region: most of a patch is the old copy.</summary>
    private static byte[] AtlasText(int changedRegion)
    {
        var random = new Random(5);
        var text = new byte[300_000];
        random.NextBytes(text);
        if (changedRegion >= 0)
        {
            new Random(100 + changedRegion).NextBytes(text.AsSpan(changedRegion * 4096, 4096));
        }

        return text;
    }

    private static readonly byte[] OldAtlas = DeltaContent.Bundle(Atlas, AtlasText(-1));
    private static readonly byte[] NewAtlas = DeltaContent.Bundle(Atlas, AtlasText(7));
    private static readonly byte[] OldLevel = Bytes("{\"id\":1,\"name\":\"Start\",\"moves\":20,\"target\":1000," + new string('x', 2000) + "}");
    private static readonly byte[] NewLevel = Bytes("{\"id\":1,\"name\":\"Start\",\"moves\":22,\"target\":1200," + new string('x', 2000) + "}");

    private byte[] Stored(string path) => File.ReadAllBytes(Path.Combine(_f.DownloadLocation, path));

    /// <summary>The device holds version 1.0.2 (downloaded earlier); the server serves 1.0.3 with both files changed.</summary>
    private DeltaContent DeviceAt102ServerAt103(IReadOnlyDictionary<string, byte[]>? more = null)
    {
        _f.WritePackageList("1.0.1");
        _f.WriteDownloaded(Atlas, OldAtlas);
        _f.WriteDownloaded(Level, OldLevel);
        _f.WriteVersionFile($"version,1.0.2\n{Atlas},{UpdateFixture.Md5(OldAtlas)}\n{Level},{UpdateFixture.Md5(OldLevel)}\n");
        var files = new Dictionary<string, byte[]> { [Atlas] = NewAtlas, [Level] = NewLevel };
        foreach (var (path, bytes) in more ?? new Dictionary<string, byte[]>())
        {
            files[path] = bytes;
        }

        _f.Publish("1.0.3", files);
        return new DeltaContent(_f.Content, "1.0.3");
    }

    private int Requests(string path) => _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", path));

    [Fact]
    public void A_patch_rebuilds_the_exact_new_file_and_the_whole_file_is_never_asked_for()
    {
        var delta = DeviceAt102ServerAt103();
        var atlasPatch = delta.AddPatch(Atlas, OldAtlas, NewAtlas);
        var levelPatch = delta.AddPatch(Level, OldLevel, NewLevel);
        delta.WriteLists();
        Assert.True(atlasPatch.Size < NewAtlas.Length / 10, $"a patch of {atlasPatch.Size} bytes for {NewAtlas.Length}");

        using var client = _f.Client();
        Assert.True(client.Check());
        Assert.True(client.Download());

        Assert.Equal(NewAtlas, Stored(Atlas));
        Assert.Equal(NewLevel, Stored(Level));
        Assert.Equal($"version,1.0.3\n{Atlas},{UpdateFixture.Md5(NewAtlas)}\n{Level},{UpdateFixture.Md5(NewLevel)}\n", _f.ReadVersionFile());
        Assert.Equal(0, Requests(Atlas));
        Assert.Equal(0, Requests(Level));
        Assert.Equal(1, _f.Server.RequestCount(delta.ResPath("index.txt")));
        Assert.Equal(1, _f.Server.RequestCount(delta.ResPath(atlasPatch.FileName)));
        Assert.Equal(1, _f.Server.RequestCount(delta.ResPath(levelPatch.FileName)));
        Assert.DoesNotContain(client.Log, l => l.Contains("cannot be used", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_f.DownloadLocation, ".*", SearchOption.AllDirectories));
    }

    public static TheoryData<string> PatchFaults() => new()
    {
        "damaged",          // bytes of the patch file changed after it was indexed
        "wrong",            // a sound patch, but from other content: it rebuilds a file with another digest
        "other copy",       // the device's copy is not the one the index has a patch from
        "missing",          // the index names a patch the server does not have
    };

    [Theory]
    [MemberData(nameof(PatchFaults))]
    public void A_patch_that_does_not_fit_falls_back_to_the_whole_file_with_a_warning(string fault)
    {
        var delta = DeviceAt102ServerAt103();
        var patch = delta.AddPatch(Atlas, OldAtlas, NewAtlas);
        var patchFile = delta.FilePath(patch.FileName);
        switch (fault)
        {
            case "damaged":
                var bytes = File.ReadAllBytes(patchFile);
                bytes[bytes.Length / 2] ^= 0x5A;
                File.WriteAllBytes(patchFile, bytes);
                break;
            case "wrong":
                // Made from the new content of another region: well formed, rebuilds the wrong file.
                var wrong = DeltaContent.PatchBytes(OldAtlas, DeltaContent.Bundle(Atlas, AtlasText(9)));
                File.WriteAllBytes(patchFile, wrong);
                delta = new DeltaContent(_f.Content, "1.0.3");
                delta.Index(patch with { Size = wrong.Length, PatchMd5 = UpdateFixture.Md5(wrong) });
                break;
            case "other copy":
                _f.WriteDownloaded(Atlas, DeltaContent.Bundle(Atlas, AtlasText(3)));
                break;
            case "missing":
                File.Delete(patchFile);
                break;
        }

        delta.WriteLists();
        using var client = _f.Client();
        Assert.True(client.Check());
        Assert.True(client.Download());

        Assert.Equal(NewAtlas, Stored(Atlas));
        Assert.Equal(NewLevel, Stored(Level));
        Assert.Equal(1, Requests(Atlas));
        Assert.Equal($"version,1.0.3\n{Atlas},{UpdateFixture.Md5(NewAtlas)}\n{Level},{UpdateFixture.Md5(NewLevel)}\n", _f.ReadVersionFile());
        if (fault == "other copy")
        {
            // No patch from that copy: the whole file, without asking for a patch at all.
            Assert.Equal(0, _f.Server.RequestCount(delta.ResPath(patch.FileName)));
        }
        else
        {
            Assert.Contains(client.Runtime.Capture.Entries, e => e.Level == Engine.Log.LogLevel.Warning
                && e.Message.Contains($"The patch of {Atlas} cannot be used", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Without_a_patch_index_the_files_come_whole_and_nothing_is_alerted()
    {
        DeviceAt102ServerAt103();
        using var client = _f.Client();
        Assert.True(client.Check());
        Assert.True(client.Download());

        Assert.Equal(NewAtlas, Stored(Atlas));
        Assert.Equal(1, Requests(Atlas));
        Assert.Equal(1, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", "_delta/index.txt")));
        Assert.DoesNotContain(client.Runtime.Capture.Entries, e => e.Level != Engine.Log.LogLevel.Information);
        Assert.Empty(_f.Server.Alerts);
    }

    private static Dictionary<string, byte[]> Extras() => new()
    {
        ["appres/ui/title.bundle"] = DeltaContent.Bundle("appres/ui/title.bundle", Bytes(new string('t', 5000))),
        ["appres/texts/news.txt"] = Bytes("News of the day\n" + new string('n', 3000)),
    };

    public static TheoryData<string, bool> PackCases()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var solid in new[] { false, true })
        {
            foreach (var @case in new[] { "first install", "update", "damaged", "missing a file", "not served" })
            {
                cases.Add(@case, solid);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(PackCases))]
    public void A_pack_brings_every_file_in_one_request_and_anything_it_lacks_or_gets_wrong_comes_on_its_own(string @case, bool solid)
    {
        var extras = Extras();
        DeltaContent delta;
        string? fallback = null;
        if (@case == "first install")
        {
            _f.WritePackageList("1.0.1");
            var all = new Dictionary<string, byte[]> { [Atlas] = NewAtlas, [Level] = NewLevel };
            foreach (var (p, b) in extras)
            {
                all[p] = b;
            }

            _f.Publish("1.0.3", all);
            delta = new DeltaContent(_f.Content, "1.0.3");
            delta.AddPack(null, PackList.FullPackName, all.Select(kv => (kv.Key, (byte[]?)null, kv.Value)), solid);
        }
        else
        {
            delta = DeviceAt102ServerAt103(extras);
            var files = new List<(string, byte[]?, byte[])> { (Atlas, OldAtlas, NewAtlas), (Level, null, NewLevel) };
            files.AddRange(extras.Select(kv => (kv.Key, (byte[]?)null, kv.Value)));
            if (@case == "missing a file")
            {
                fallback = Level;
                files.RemoveAt(1);
            }

            var pack = delta.AddPack("1.0.2", PackList.FromPackName("1.0.2"), files, solid);
            if (@case == "damaged")
            {
                // The last byte belongs to the last file: only that one fails its digest. A solid pack this small is
                // one compressed block: damage anywhere in it leaves no file to take from the pack.
                fallback = solid ? "*" : extras.Keys.Last();
                var bytes = File.ReadAllBytes(delta.FilePath(pack.File));
                bytes[^1] ^= 0x01;
                File.WriteAllBytes(delta.FilePath(pack.File), bytes);
            }
            else if (@case == "not served")
            {
                File.Delete(delta.FilePath(pack.File));
            }
        }

        delta.WriteLists();
        using var client = _f.Client();
        Assert.True(client.Check());
        Assert.True(client.Download());

        var expected = new Dictionary<string, byte[]> { [Atlas] = NewAtlas, [Level] = NewLevel };
        foreach (var (p, b) in extras)
        {
            expected[p] = b;
        }

        foreach (var (path, bytes) in expected)
        {
            Assert.Equal(bytes, Stored(path));
            var single = @case == "not served" || path == fallback || fallback == "*" ? 1 : 0;
            if (@case == "not served" && path == Atlas)
            {
                // With the pack gone the atlas still had a copy to patch; no patch was indexed, so it came whole too.
                single = 1;
            }

            Assert.True(single == Requests(path), $"{path}: {Requests(path)} request(s)");
        }

        var packName = @case == "first install" ? PackList.FullPackName : PackList.FromPackName("1.0.2");
        Assert.Equal(1, _f.Server.RequestCount(delta.ResPath(packName)));
        // The pack's name is fixed by the version the device holds: the pack list costs no request.
        Assert.Equal(0, _f.Server.RequestCount(delta.ResPath("packs.txt")));
        Assert.Equal(0.6f, client.Progress[^2]);
        Assert.Equal(1f, client.Progress[^1]);
        Assert.True(client.Progress.Zip(client.Progress.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", client.Progress));
        Assert.Empty(Directory.GetFiles(_f.DownloadLocation, ".*", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(_f.DownloadLocation + ".partial") && Directory.EnumerateFiles(_f.DownloadLocation + ".partial").Any());
        if (@case is "first install" or "update")
        {
            // The loading screen went file by file as the pack was unpacked, as for single files.
            // The check's own six values come first.
            Assert.Equal(FourFiles, client.Progress.Skip(6));
        }
    }
}
