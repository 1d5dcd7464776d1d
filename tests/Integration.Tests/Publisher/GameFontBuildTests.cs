/*
 * Runs the build command on small content folders and inspects the game font it cuts. Content
 * writes the source files, Build runs the command, FontBundleOf takes the finished bundle from the
 * output, and ReadFont opens it with the engine to get at the font data. One test expects refusals
 * with exact messages; the other compares bundles from several builds of the same folder. Both are
 * skipped where the font tools are missing.
 */
using Desktop.Rendering;
using Engine;
using Engine.Assets;
using global::Publisher.Fonts;

namespace Integration.Tests.Publisher;

/// <summary>
/// The game font a build cuts from the source font: it holds the characters of the content's texts, is the
/// same byte for byte while they stay the same (so it is not downloaded again), and a character the source
/// font lacks refuses the build, naming the file and the character.
/// </summary>
public sealed class GameFontBuildTests : IDisposable
{
    private const string Key = "Abcdefgh12345678";
    private const string Font = "AppRes/Fonts/game.font";
    /// <summary>
    /// The build lower-cases resource paths, so AppRes/Fonts/game.font comes out under this name.
    /// </summary>
    private const string FontBundle = "server/appres/fonts/game.font";
    private readonly string _temp = Directory.CreateTempSubdirectory("publisher-font").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Each case gives a name, the files to write and the start of the expected message. Characters
    /// of one file are reported in code point order: U+1F600 comes before U+1F680 although the
    /// rocket stands first in the text. U+E000 is for private use and is named by number alone.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string> Refusals => new()
    {
        { "plain text", new() { ["AppRes/Texts/news.txt"] = "新消息 😀" }, "AppRes/Texts/news.txt: the character U+1F600 '😀' is not in the source font" },
        { "label of a template", new() { ["AppRes/a.prefab"] = """{"name":"a","components":[{"type":"Engine.UI.TextLabel","fields":{"text":"开始\uE000"}}]}""" }, "AppRes/a.prefab: the character U+E000 is not in the source font" },
        { "string values of a data file", new() { ["AppRes/Levels/l.json"] = """{"title":"🚀 go","notes":["😀"]}""" }, "AppRes/Levels/l.json: the characters U+1F600 '😀', U+1F680 '🚀' are not in the source font" },
        { "the font's own characters", new() { [Font] = """{"characters":"0123456789😀"}""" }, "AppRes/Fonts/game.font: the character U+1F600 '😀' is not" },
        { "two files", new() { ["AppRes/Texts/a.txt"] = "😀", ["AppRes/Texts/b.txt"] = "ok 🚀" }, $"AppRes/Texts/a.txt: the character U+1F600 '😀' is not in the source font {GameFontStep.DefaultSource} (face 2), so the game could not draw it: "
            + "change the text or give another --font-source. Also AppRes/Texts/b.txt: U+1F680 '🚀'." },
    };

    [FontToolsTheory]
    [MemberData(nameof(Refusals))]
    public void A_text_with_a_character_the_source_font_lacks_is_refused_naming_the_file_and_the_character(string what, Dictionary<string, string> files, string message)
    {
        var content = Content(files);

        var run = Build(content, "out");

        Assert.True(run.ExitCode != 0, what);
        Assert.Contains("error: " + message, run.Error);
        // The check for characters must come before output is written, so that a refused build
        // leaves nothing that could be published.
        Assert.False(Directory.Exists(Path.Combine(_temp, "out", "server")), "a refused build wrote its output");
    }

    [FontToolsFact]
    public void The_font_holds_the_texts_characters_and_keeps_its_digest_while_they_stay_the_same()
    {
        var files = new Dictionary<string, string>
        {
            ["AppRes/Texts/welcome.txt"] = "欢迎\n来玩",
            ["AppRes/Title.prefab"] = """{"name":"t","components":[{"type":"Engine.UI.TextLabel","fields":{"text":"开始游戏","color":"#FFFFFFFF"}}]}""",
        };
        var content = Content(files);
        var first = FontBundleOf(Build(content, "a"), "a");
        // A second build of unchanged content into another folder must give identical bytes.
        Assert.Equal(first, FontBundleOf(Build(content, "b"), "b"));

        // Another colour, the same characters: the same font bundle, so nothing to download.
        File.WriteAllText(Path.Combine(content, "AppRes/Title.prefab"), files["AppRes/Title.prefab"].Replace("#FFFFFFFF", "#FF0000FF", StringComparison.Ordinal));
        Assert.Equal(first, FontBundleOf(Build(content, "c"), "c"));

        // Adds characters that no earlier text used, which must change the font.
        File.WriteAllText(Path.Combine(content, "AppRes/Texts/news.txt"), "龘靐 テスト");
        var changed = FontBundleOf(Build(content, "d"), "d");
        Assert.NotEqual(first, changed);

        var codepoints = FontFileInfo.Codepoints(ReadFont(changed)).ToHashSet();
        // Digits, Latin letters and punctuation are expected although no text here has them: the
        // font carries a basic set of its own.
        var wanted = "欢迎来玩开始游戏龘靐テスト 0123456789AZaz!?";
        Assert.Empty(wanted.EnumerateRunes().Where(r => !codepoints.Contains(r.Value)).Select(r => r.ToString()));
        // No text uses this character, so its absence shows that the font was cut down and not
        // copied whole.
        Assert.DoesNotContain((int)'漢', codepoints);
        Assert.InRange(FontFileInfo.HeightPerEm(ReadFont(changed)), 1.1f, 1.7f);
    }

    private string Content(Dictionary<string, string> files)
    {
        var content = Path.Combine(_temp, "content");
        // A build needs the font's source file to cut a font, so an empty one is added unless the
        // case brings its own. It goes into a copy, which leaves the caller's dictionary
        // unchanged.
        if (!files.ContainsKey(Font))
        {
            files = new Dictionary<string, string>(files) { [Font] = "{}" };
        }

        foreach (var (path, text) in files)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        return content;
    }

    private PublisherRun Build(string content, string output) =>
        PublisherRun.Start("build", "--content", content, "--out", Path.Combine(_temp, output), "--version", "1.0.1", "--key", Key, "--launch-scene", "");

    /// <summary>
    /// Checks the exit code first, so a failed build shows its own error and not a missing file.
    /// </summary>
    private byte[] FontBundleOf(PublisherRun run, string output)
    {
        Assert.True(run.ExitCode == 0, run.Error);
        return File.ReadAllBytes(Path.Combine(_temp, output, FontBundle));
    }

    private static byte[] ReadFont(byte[] bundleFile)
    {
        using var runtime = new EngineRuntime();
        runtime.Bundles.SetContentKey(Key);
        // The loader gets a copy because the caller reads the same array again.
        var bundle = runtime.Bundles.FromFileBytes(bundleFile.ToArray(), null, out var problem);
        Assert.True(bundle is not null, problem);
        // The data is copied out before the runtime is disposed at the end of the method.
        return bundle!.LoadObject<FontAsset>("game")!.Data.ToArray();
    }
}
