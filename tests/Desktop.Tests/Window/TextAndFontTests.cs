/*
 * Covers the two things text needs to come out right: TextWrap splitting it into lines, and the
 * shipped font having a glyph for what is shown. The wrapping cases use a measure of one unit per
 * character. The font test gathers characters from the demo text, the glyph lists, printable ASCII
 * and the source code, then looks each up in the font's codepoints.
 */
using System.Text;
using Desktop.Demo;
using Desktop.Rendering;

namespace Desktop.Tests.Window;

public sealed class TextAndFontTests
{
    /// <summary>
    /// A line may fill the width exactly, as "hello big" does at 9, and the space at a break is
    /// dropped. At width 2, 中文 would fit, but the comma would then start a line, so 文 moves down
    /// with it. A word longer than the line is cut.
    /// </summary>
    [Theory]
    [InlineData("hello world", 7, "hello|world")]
    [InlineData("hello big world", 9, "hello big|world")]
    [InlineData("中文显示测试", 3, "中文显|示测试")]
    [InlineData("中文，好", 2, "中|文，|好")]
    [InlineData("abcdefgh", 3, "abc|def|gh")]
    [InlineData("FPS: 60", 200, "FPS: 60")]
    [InlineData("one\n\ntwo", 10, "one||two")]
    [InlineData("加载 loading 中", 8, "加载|loading|中")]
    public void Lines_break_at_spaces_between_cjk_characters_and_never_before_closing_punctuation(string text, float width, string expected)
    {
        // One unit of width per character.
        var lines = TextWrap.Lines(text, width, s => s.EnumerateRunes().Count());

        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void The_shipped_font_has_every_character_the_launcher_is_known_to_show()
    {
        // The font the player ships (src/Desktop copies it beside the executable).
        var font = File.ReadAllBytes(Path.Combine(BuiltTools.RepositoryRoot, "src", "Desktop", "Fonts", "LauncherSans.ttf"));
        var codepoints = FontFileInfo.Codepoints(font).ToHashSet();
        var repo = BuiltTools.RepositoryRoot;
        var wanted = new StringBuilder(DemoOverlay.ChineseText);
        foreach (var list in new[] { "document-glyphs.txt", "extra-glyphs.txt" })
        {
            foreach (var line in File.ReadAllLines(Path.Combine(repo, "tools", "font", list)).Where(l => !l.StartsWith('#')))
            {
                wanted.Append(line);
            }
        }

        for (var c = 0x20; c < 0x7F; c++)
        {
            wanted.Append((char)c);
        }

        // Every CJK or full-width character in the launcher's own code: a new tip on the loading screen must not
        // come out as boxes.
        foreach (var folder in new[] { "Game", "Desktop.Host", "Desktop", "Sdk" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, "src", folder), "*.cs", SearchOption.AllDirectories)
                         .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)))
            {
                // Lines that are wholly comments are skipped, as their text is not shown.
                foreach (var line in File.ReadLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)))
                {
                    // Only U+3000 to U+9FFF and U+FF00 to U+FFEF are collected here.
                    wanted.Append(line.Where(ch => ch is >= '\u3000' and <= '\u9fff' or >= '\uff00' and <= '\uffef').ToArray());
                }
            }
        }

        // Runes join surrogate pairs into one codepoint, and the failure message lists each
        // missing character once.
        var missing = wanted.ToString().EnumerateRunes().Where(r => !codepoints.Contains(r.Value)).Select(r => r.ToString()).Distinct();
        Assert.Empty(missing); // when this fails, rerun tools/font/make-font.sh
        Assert.InRange(FontFileInfo.HeightPerEm(font), 1.1f, 1.7f);
    }
}
