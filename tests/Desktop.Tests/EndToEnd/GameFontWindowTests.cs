using System.Text.Json.Nodes;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A published text with characters that the launcher's own font lacks: the update brings the game font with
/// their glyphs, and the window draws them, not the replacement glyph. The published entry screen carries the
/// new text and, beside it in another colour, the replacement glyphs themselves ("?" for each character, as
/// raylib draws a character its font lacks), so the picture is compared with what the fault would draw.
/// </summary>
public sealed class GameFontWindowTests
{
    // Rare characters, not in src/Desktop/Fonts/LauncherSans.ttf (see tools/font's glyph lists).
    private const string NewText = "龘靐齉爩";
    private const string Replacement = "????";

    private static readonly (double Top, string Colour, string Text) NewLabel = (0.68, "#00FFFFFF", NewText);
    private static readonly (double Top, string Colour, string Text) ReplacementLabel = (0.78, "#FF00FFFF", Replacement);

    [XvfbFact]
    public async Task A_published_text_with_characters_new_to_the_game_is_drawn_with_their_glyphs()
    {
        using var run = new DevelopmentRun();
        var (code, output) = await run.PublishAsync("1.0.1", Path.Combine(DevelopmentRun.RepositoryRoot, "game", "content"));
        Assert.True(code == 0, output);

        var changed = CopyWithLabels(run.TempPath("content-1.0.2"));
        (code, output) = await run.PublishAsync("1.0.2", changed);
        Assert.True(code == 0, output);
        Assert.Contains("appres/fonts/game.font", output);

        (code, output) = await run.RunInWindowAsync("--consent", "yes", "--frames", "600", "--screenshot", "shot.png");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("GameEntry started: Resource version 1.0.2", output);

        var picture = ViewPicture.Load(Path.Combine(run.WorkingDirectory, "shot.png"));
        var drawn = Ink(picture, NewLabel.Top, (r, g, b) => r < 110 && g > 140 && b > 140);
        var replaced = Ink(picture, ReplacementLabel.Top, (r, g, b) => g < 110 && r > 140 && b > 140);
        var story = $"new text: {drawn.Pixels} pixels over {drawn.Width} columns; replacement glyphs: {replaced.Pixels} pixels over {replaced.Width} columns";

        // Four "?" glyphs were drawn: the replacement label is there, and gives the measure.
        Assert.True(replaced.Pixels > 40, story);

        // Each ideograph is a full em wide and dense with strokes; "?" is half an em of thin line.
        Assert.True(drawn.Pixels > 3 * replaced.Pixels, story);
        Assert.True(drawn.Width > 1.5 * replaced.Width, story);
        Assert.Contains("Game font AppRes/Fonts/game.font:", output);
    }

    /// <summary>The pixels of a colour in the band of a label, and how many columns they span.</summary>
    private static (int Pixels, int Width) Ink(ViewPicture picture, double top, Func<byte, byte, byte, bool> match)
    {
        var from = (int)(top * picture.Height);
        var to = (int)((top + 0.08) * picture.Height);
        var columns = Enumerable.Range(0, picture.Width).Where(x => picture.Count(x, from, x + 1, to, match) > 0).ToArray();
        return (picture.Count(0, from, picture.Width, to, match), columns.Length == 0 ? 0 : columns[^1] - columns[0] + 1);
    }

    /// <summary>The sample content with two labels more on its entry screen, in an empty band below the Play button.</summary>
    private static string CopyWithLabels(string to)
    {
        DevelopmentRun.CopyOfSampleContent(to);

        var prefab = Path.Combine(to, "AppRes", "Entry", "GameEntry.prefab");
        var root = JsonNode.Parse(File.ReadAllText(prefab))!;
        var children = root["children"]!.AsArray();
        var tagline = children.Single(c => (string?)c!["name"] == "Tagline")!;
        foreach (var (label, name) in new[] { (NewLabel, "NewText"), (ReplacementLabel, "Replacement") })
        {
            var node = tagline.DeepClone();
            node["name"] = name;
            var rect = node["components"]![0]!["fields"]!;
            rect["anchorMin"]!["y"] = label.Top;
            rect["anchorMax"]!["y"] = label.Top;
            rect["offsetMax"]!["y"] = 56;
            var text = node["components"]![1]!["fields"]!;
            text["text"] = label.Text;
            text["fontSize"] = 44;
            text["color"] = label.Colour;
            children.Add(node);
        }

        File.WriteAllText(prefab, root.ToJsonString());
        return to;
    }
}
