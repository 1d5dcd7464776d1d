using System.Security.Cryptography;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A changed sprite of the sample game, published with ./publish.sh: the next boot brings its atlas as a patch
/// from the copy it holds, not whole, and the board the window draws shows the new sprite. The new red gem is a
/// flat magenta tile, a colour nothing else in the game uses, so the picture tells whether it is drawn.
/// </summary>
public sealed class ChangedSpriteWindowTests
{
    private const string Atlas = "appres/altas/gems.spriteatlas";

    [XvfbFact]
    public async Task A_changed_sprite_travels_as_a_patch_of_its_atlas_and_the_board_shows_it()
    {
        using var run = new DevelopmentRun();
        var (code, output) = await run.RunAsync("--headless", "--frames", "600");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("GameEntry started: Resource version 1.0.1", output);

        var changed = DevelopmentRun.CopyOfSampleContent(run.TempPath("content-1.0.2"));
        File.WriteAllBytes(Path.Combine(changed, "AppRes", "Gems", "gem0.png"), TestPng.Flat(80, 80, 255, 0, 255));
        (code, output) = await run.PublishAsync("1.0.2", changed);
        Assert.True(code == 0, output);
        Assert.Contains(Atlas, output);

        (code, output) = await run.RunInWindowAsync("--consent", "yes", "--autoplay", "--game-log", "--frames", "700", "--screenshot-at", "600:board.png");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("GameEntry started: Resource version 1.0.2", output);

        // The atlas was rebuilt from its old copy and a patch, and is now the served file.
        Assert.Contains("Apply patch p/", output.Split('\n').Single(l => l.Contains("Apply patch", StringComparison.Ordinal) && l.Contains(Atlas, StringComparison.Ordinal)));
        var served = Path.Combine(run.DevelopmentTree, "content", "1.0.2", Atlas);
        var stored = Path.Combine(run.DataDirectory, "bundle", Atlas);
        Assert.Equal(MD5.HashData(File.ReadAllBytes(served)), MD5.HashData(File.ReadAllBytes(stored)));

        // Level 1 deals five colours onto 64 cells: the new red gem lies somewhere on the board.
        var picture = ViewPicture.Load(Path.Combine(run.WorkingDirectory, "board.png"));
        var magenta = picture.Count(0, picture.Height / 5, picture.Width, picture.Height * 4 / 5, (r, g, b) => r > 200 && g < 60 && b > 200);
        Assert.True(magenta > 500, $"{magenta} magenta pixels on the board");
    }
}
