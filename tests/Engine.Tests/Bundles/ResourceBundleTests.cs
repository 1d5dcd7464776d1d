/*
 * Writes resource bundles with BundleWriter, opens them through a runtime and checks what comes
 * back. Most tests follow one path: Write stores a bundle in a temporary directory, Open deciphers
 * and verifies it, and LoadObject reads an object by name. Others spoil the bytes, the key or the
 * open state and expect null with a reason. Two runtimes are compared at the end to show that
 * keys, open bundles and atlases are kept apart.
 */
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;
using Formats.Bundles;

namespace Engine.Tests.Bundles;

public sealed class ResourceBundleTests : IDisposable
{
    /// <summary>
    /// Bundles are written and opened with this key; it has to be sixteen ASCII characters, or
    /// SetContentKey throws.
    /// </summary>
    private const string Key = "Abcdefgh12345678";
    private readonly string _dir = Directory.CreateTempSubdirectory("bundles").FullName;

    private readonly EngineRuntime _runtime = new();

    public ResourceBundleTests() => _runtime.Bundles.SetContentKey(Key);

    /// <summary>
    /// The runtime is disposed before the files are deleted, since a bundle may still be open when
    /// a test ends.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Every_kind_of_object_comes_back_as_written()
    {
        var png = TestPng.Make(3, 2);
        var manifest = new BundleManifest(new Dictionary<string, IReadOnlyList<string>> { ["a"] = new[] { "b" }, ["b"] = Array.Empty<string>() });
        var path = Write("appres/all.bundle", new[]
        {
            BundleEntry.ForTemplate("Entry", TemplateJson.ParseTemplate("""{"name":"Entry","children":[{"name":"Child"}]}""", "t")),
            BundleEntry.ForScene("Main", TemplateJson.ParseScene("""{"objects":[{"name":"Camera","tag":"MainCamera"}]}""", "s")),
            BundleEntry.ForSprite(Sprite.FromPng("star", png)),
            BundleEntry.ForText("GameHot.dll", new byte[] { 1, 2, 3 }),
            BundleEntry.ForAtlas(new SpriteAtlas("UI", new[] { Sprite.FromPng("a", png, "UI") })),
            BundleEntry.ForManifest(manifest),
        });

        var bundle = _runtime.Bundles.Open(path, out var problem);
        Assert.Null(problem);
        Assert.NotNull(bundle);
        // The file on disk is called appres_all.bundle, so this name must come from the bundle's
        // contents.
        Assert.Equal("appres/all.bundle", bundle.Name);
        Assert.Equal("Child", bundle.LoadObject<ObjectTemplate>("Entry")!.Root.Children[0].Name);
        Assert.Equal("MainCamera", bundle.LoadObject<SceneAsset>("Main")!.Roots[0].Tag);
        var sprite = bundle.LoadObject<Sprite>("star")!;
        Assert.Equal((3, 2), (sprite.Width, sprite.Height));
        Assert.Equal(png, sprite.ImageData.ToArray());
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadObject<TextAsset>("gamehot.DLL")!.Bytes);
        Assert.Equal("UI", bundle.LoadObject<SpriteAtlas>("UI")!.GetSprite("a")!.AtlasTag);
        // Loading an atlas also registers it with the runtime, and loading it again gives the same
        // instance.
        Assert.Same(bundle.LoadObject("UI"), _runtime.Atlases.FindLoaded("UI"));
        Assert.Equal(new[] { "b" }, bundle.LoadObject<BundleManifest>(BundleManifest.ObjectName)!.GetDirectDependencies("A"));
        // A missing name and an object of another type both give null, not an exception.
        Assert.Null(bundle.LoadObject("absent"));
        Assert.Null(bundle.LoadObject<Sprite>("Entry"));
    }

    [Fact]
    public void Same_input_gives_the_same_bytes_and_other_input_other_bytes()
    {
        // One changed letter is enough to change the file, while equal input must give equal
        // bytes, so nothing random or time-based may enter the writer.
        var entries = new[] { BundleEntry.ForText("t", "hello"u8.ToArray()) };
        var first = BundleWriter.Write("x", entries, Key);
        Assert.Equal(first, BundleWriter.Write("x", entries, Key));
        Assert.NotEqual(first, BundleWriter.Write("x", new[] { BundleEntry.ForText("t", "hellp"u8.ToArray()) }, Key));
        // Bytes 5 to 16 are the nonce. The entries are equal and just the bundle name differs, yet
        // the nonce must change: a writer without randomness has to derive it from its input, so
        // that different bundles under one key do not share it.
        Assert.NotEqual(first.AsSpan(5, 12).ToArray(), BundleWriter.Write("y", entries, Key).AsSpan(5, 12).ToArray());
    }

    /// <summary>
    /// Each row spoils a good file in one way and names part of the reason expected. The offsets
    /// follow the layout: the format byte at 4, the nonce from 5, the content after it and the tag
    /// at the end. A wrong key ignores the good bytes and writes a new bundle under another key.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "wrong key", b => BundleWriter.Write("x", new[] { BundleEntry.ForText("t", new byte[100]) }, "Zbcdefgh12345678"), "another key" },
        { "flipped content byte", b => Flip(b, 30), "damaged" },
        { "flipped tag byte", b => Flip(b, b.Length - 1), "damaged" },
        { "flipped nonce byte", b => Flip(b, 8), "damaged" },
        { "flipped format byte", b => Flip(b, 4), "format" },
        { "truncated", b => b[..^1], "damaged" },
        { "too short", b => b[..20], "not a resource bundle" },
        { "not a bundle", b => "just some text that is long enough"u8.ToArray(), "not a resource bundle" },
        { "empty", b => Array.Empty<byte>(), "not a resource bundle" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_open_as_none(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var good = BundleWriter.Write("x", new[] { BundleEntry.ForText("t", new byte[100]) }, Key);
        var path = Path.Combine(_dir, "bad");
        File.WriteAllBytes(path, spoil(good));
        Assert.Null(_runtime.Bundles.Open(path, out var problem));
        Assert.Contains(reason, problem);
        // A refused file must not stay registered as open.
        Assert.Empty(_runtime.Bundles.OpenBundles);
        // The label just tells the cases apart in the test results; the discard counts as using
        // it.
        _ = what;
    }

    [Fact]
    public void Missing_file_and_missing_key_open_as_none()
    {
        Assert.Null(_runtime.Bundles.Open(Path.Combine(_dir, "nothing"), out var problem));
        Assert.Equal("the file does not exist", problem);
        var path = Write("x", new[] { BundleEntry.ForText("t", new byte[1]) });
        // Reset drops the content key, so a valid file can no longer be opened.
        _runtime.Bundles.Reset();
        Assert.Null(_runtime.Bundles.Open(path, out problem));
        Assert.Contains("no content key", problem);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("seventeen chars!!")]
    [InlineData("non-ascii key 12é")]
    public void Content_key_must_be_sixteen_ascii_characters(string key) =>
        Assert.Throws<ArgumentException>(() => _runtime.Bundles.SetContentKey(key));

    [Fact]
    public void Closing_keeps_the_objects_read_and_refuses_new_reads()
    {
        // One object is loaded before closing and the other is not, to tell kept objects from new
        // reads.
        var path = Write("x", new[] { BundleEntry.ForText("read", "r"u8.ToArray()), BundleEntry.ForText("unread", "u"u8.ToArray()) });
        var bundle = _runtime.Bundles.Open(path)!;
        var read = bundle.LoadObject<TextAsset>("read")!;
        Assert.True(ResourceBundle.IsOpenBundle(bundle));
        // Open bundles are found by name regardless of case.
        Assert.Same(bundle, _runtime.Bundles.FindOpen("X"));

        bundle.Close();

        Assert.False(ResourceBundle.IsOpenBundle(bundle));
        Assert.Null(_runtime.Bundles.FindOpen("x"));
        Assert.Equal("r", read.Text);
        Assert.Null(bundle.LoadObject("unread"));
        // Closing is final for that instance, but the same file can be opened again as a new one.
        var again = _runtime.Bundles.Open(path)!;
        Assert.Equal("u", again.LoadObject<TextAsset>("unread")!.Text);
    }

    [Fact]
    public void Manifest_answers_direct_and_all_dependencies_in_a_stable_order_and_survives_cycles()
    {
        var manifest = new BundleManifest(new Dictionary<string, IReadOnlyList<string>>
        {
            ["top"] = new[] { "ui", "common" },
            ["ui"] = new[] { "atlas", "common" },
            ["common"] = new[] { "font" },
            ["atlas"] = Array.Empty<string>(),
            ["font"] = Array.Empty<string>(),
            ["loop1"] = new[] { "loop2" },
            ["loop2"] = new[] { "loop1" },
        });

        Assert.Equal(new[] { "ui", "common" }, manifest.GetDirectDependencies("TOP"));
        // Dependencies come before what needs them, each once. From top the walk enters ui, takes
        // atlas, then goes through common to font, which gives atlas, font, common, ui; common is
        // already listed when top reaches it.
        Assert.Equal(new[] { "atlas", "font", "common", "ui" }, manifest.GetAllDependencies("top"));
        // loop2 leads back to loop1, where the walk stops; the bundle asked about is not part of
        // its own answer.
        Assert.Equal(new[] { "loop2" }, manifest.GetAllDependencies("loop1"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        // The names come out sorted, not in the order they were added.
        Assert.Equal(new[] { "atlas", "common", "font", "loop1", "loop2", "top", "ui" }, manifest.GetAllBundles());
    }

    [Fact]
    public void A_large_text_asset_reads_without_copying_and_keeps_its_bytes()
    {
        var payload = new byte[3_000_000];
        // The fixed seed gives the same bytes on each run, and random data hardly compresses, so
        // the bundle stays large.
        new Random(5).NextBytes(payload);
        var bundle = _runtime.Bundles.Open(Write("big", new[] { BundleEntry.ForText("blob", payload) }))!;
        var asset = bundle.LoadObject<TextAsset>("blob")!;
        // Closing before the comparison is the point: the asset's data must stay readable after
        // its bundle is gone.
        bundle.Close();
        Assert.True(asset.Data.Span.SequenceEqual(payload));
    }

    [Theory]
    [InlineData("flipped")]
    [InlineData("wrong key")]
    [InlineData("truncated")]
    public void Large_bundles_read_through_a_map_fail_the_same_way(string spoil)
    {
        // Random bytes stay large when compressed, so the file takes the mapped path.
        var blob = new byte[2_000_000];
        new Random(3).NextBytes(blob);
        var good = BundleWriter.Write("big", new[] { BundleEntry.ForText("blob", blob) }, spoil == "wrong key" ? "Zbcdefgh12345678" : Key);
        var path = Path.Combine(_dir, "big");
        // The wrong-key case falls to the last arm and is stored as it is, since it was already
        // written under another key. The flip lands in the middle of the content.
        File.WriteAllBytes(path, spoil switch { "flipped" => Flip(good, 1_000_000), "truncated" => good[..^100], _ => good });
        Assert.Null(_runtime.Bundles.Open(path, out var problem));
        // All three cases give one message, because a failed check cannot tell damage from a wrong
        // key.
        Assert.Contains("damaged or enciphered under another key", problem);
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay intact; the XOR flips one bit, so the byte is sure
    /// to differ.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = b.ToArray();
        copy[at] ^= 0x40;
        return copy;
    }

    [Fact]
    public void Each_runtime_has_its_own_key_open_bundles_and_atlases()
    {
        var png = TestPng.Make(1, 1);
        var path = Write("appres/ui.spriteatlas", new[] { BundleEntry.ForAtlas(new SpriteAtlas("UI", new[] { Sprite.FromPng("a", png, "UI") })) });
        using var other = new EngineRuntime();

        // The other runtime has no key although the first one does.
        Assert.Null(other.Bundles.Open(path, out var problem));
        Assert.Equal("no content key has been set", problem);
        var bundle = _runtime.Bundles.Open(path)!;
        // Loading the atlas, not merely opening its bundle, is what registers it.
        bundle.LoadObject("UI");

        other.Bundles.SetContentKey(Key);
        var second = other.Bundles.Open(path)!;
        second.Close();
        // Both runtimes had the same file open; closing it in one must leave the other's bundle
        // alone.
        Assert.Same(bundle, _runtime.Bundles.FindOpen("appres/ui.spriteatlas"));
        Assert.Empty(other.Bundles.OpenBundles);
        Assert.NotNull(_runtime.Atlases.FindLoaded("UI"));
        // The second runtime opened the bundle but did not load the atlas, and must not see the
        // one registered by the first.
        Assert.Null(other.Atlases.FindLoaded("UI"));
    }

    /// <summary>
    /// The name is stored in the bundle unchanged, while slashes become underscores in the file
    /// name, so no subfolders are needed.
    /// </summary>
    private string Write(string name, IReadOnlyList<BundleEntry> entries)
    {
        var path = Path.Combine(_dir, name.Replace('/', '_'));
        File.WriteAllBytes(path, BundleWriter.Write(name, entries, Key));
        return path;
    }
}
