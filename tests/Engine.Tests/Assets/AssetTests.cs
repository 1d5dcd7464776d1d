/*
 * Checks how sprites, text assets, asset paths and late-bound atlas sprites behave. The first
 * tests build their assets in memory and compare results directly. The atlas tests share the
 * runtime field: a template naming an atlas is instantiated, the runtime raises AtlasRequested,
 * and the handler's answer decides whether the image gets its sprite.
 */
using System.Text;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Assets;

public sealed class AssetTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Sprite_copies_are_distinct_and_share_the_picture()
    {
        // The odd 7 by 5 size makes swapped width and height show up in the assertion.
        var sprite = Sprite.FromPng("star", TestPng.Make(7, 5));
        var a = sprite.Copy();
        var b = sprite.Copy();
        Assert.NotSame(a, b);
        Assert.Equal((7, 5, "star"), (a.Width, a.Height, a.Name));
        Assert.True(a.ImageData.Span.SequenceEqual(sprite.ImageData.Span));
        // The bytes begin with a GIF signature, so decoding has to fail on the content; the name
        // plays no part.
        Assert.Throws<InvalidDataException>(() => Sprite.FromPng("bad", "GIF89a not a png at all"u8.ToArray()));
    }

    /// <summary>
    /// The first and last rows have no byte order mark: plain bytes are read as UTF-8 and an empty
    /// array gives an empty string.
    /// </summary>
    public static TheoryData<byte[], string> Encodings => new()
    {
        { Encoding.UTF8.GetBytes("héllo"), "héllo" },
        { Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("héllo")).ToArray(), "héllo" },
        { Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("héllo")).ToArray(), "héllo" },
        { Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes("héllo")).ToArray(), "héllo" },
        { Array.Empty<byte>(), "" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Text_assets_decode_by_their_byte_order_mark_and_keep_their_bytes(byte[] bytes, string text)
    {
        var asset = new TextAsset("t", bytes);
        Assert.Equal(text, asset.Text);
        Assert.Equal(bytes, asset.Bytes);
        if (bytes.Length > 0)
        {
            // Each read of Bytes hands out another array. Empty input is left out, because empty
            // arrays may be one shared instance.
            Assert.NotSame(asset.Bytes, asset.Bytes);
        }
    }

    /// <summary>
    /// The bundle name is the whole path in lower case, extension included. The object name keeps
    /// its case and loses the folders and just the last extension, so GameHot.dll.bytes gives
    /// GameHot.dll.
    /// </summary>
    [Theory]
    [InlineData("AppRes/Entry/GameEntry.prefab", "appres/entry/gameentry.prefab", "GameEntry")]
    [InlineData("appres/hybrid/GameHot.dll.bytes", "appres/hybrid/gamehot.dll.bytes", "GameHot.dll")]
    [InlineData("Top.txt", "top.txt", "Top")]
    public void Asset_paths_give_bundle_and_object_names(string path, string bundle, string name)
    {
        Assert.Equal(bundle, AssetPath.BundleName(path));
        Assert.Equal(name, AssetPath.ObjectName(path));
    }

    /// <summary>
    /// The dot here sits in a folder name, so a search for the extension must not look before the
    /// last slash.
    /// </summary>
    [Fact]
    public void A_path_without_extension_has_no_object_name() =>
        Assert.Throws<ArgumentException>(() => AssetPath.ObjectName("AppRes.v2/Entry/GameEntry"));

    [Fact]
    public void An_atlas_sprite_is_bound_when_the_requested_atlas_arrives_later()
    {
        var requests = new List<(string Tag, Action<SpriteAtlas?> Answer)>();
        // The handler stores the callback without calling it, which keeps the atlas outstanding
        // while the image is created.
        _runtime.Atlases.AtlasRequested += (tag, answer) => requests.Add((tag, answer));
        var template = ObjectTemplate.Parse("Icon", """{"name":"Icon","components":[{"type":"Engine.UI.Image","fields":{"sprite":{"$atlas":"UI","sprite":"coin"}}}]}""");

        var image = template.Instantiate(_runtime, null).GetComponent<Image>()!;
        Assert.Null(image.Sprite);
        Assert.Equal("UI", Assert.Single(requests).Tag);

        requests[0].Answer(new SpriteAtlas("UI", new[] { Sprite.FromPng("coin", TestPng.Make(2, 2), "UI") }));
        Assert.Equal("coin", image.Sprite!.Name);

        // Now loaded: a second instance binds at once, without asking again.
        Assert.NotNull(template.Instantiate(_runtime, null).GetComponent<Image>()!.Sprite);
        Assert.Single(requests);
    }

    [Fact]
    public void An_atlas_request_nobody_answers_leaves_the_sprite_empty_and_says_so()
    {
        // Answering null at once, inside the event, means the load failed.
        _runtime.Atlases.AtlasRequested += (_, answer) => answer(null);
        var image = ObjectTemplate.Parse("Icon", """{"name":"Icon","components":[{"type":"Engine.UI.Image","fields":{"sprite":{"$atlas":"Gone","sprite":"x"}}}]}""")
            .Instantiate(_runtime, null).GetComponent<Image>()!;
        Assert.Null(image.Sprite);
        Assert.Contains(_runtime.Capture.Entries, e => e.Message.Contains("the atlas Gone could not be loaded"));
        Assert.Null(_runtime.Atlases.FindLoaded("Gone"));
    }
}
