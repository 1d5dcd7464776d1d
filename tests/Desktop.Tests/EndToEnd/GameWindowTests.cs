using System.Globalization;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The game in a window on a virtual display, played by its autoplayer from a fresh tree: screenshots every few
/// frames must show the level map, then the board of level 1 in the middle of a cascade, then the win panel.
/// </summary>
public sealed class GameWindowTests
{
    // Game time follows the wall clock in a window: about 45 s, whatever the frame rate, reaches the win panel.
    private const int Frames = 2700;
    private const int ShotEvery = 30;

    [XvfbFact]
    public async Task The_map_a_cascade_on_the_board_and_the_win_panel_are_drawn()
    {
        using var run = new DevelopmentRun();
        var frames = Enumerable.Range(1, (Frames / ShotEvery) - 1).Select(i => i * ShotEvery).ToArray();

        var (exit, output) = await run.RunInWindowAsync(
            "--consent", "yes", "--autoplay", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot-at", string.Join(',', frames.Select(f => $"{f}:game-{f:D4}.png")));

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        var shots = frames.Select(f => GameShot.Load(Path.Combine(run.WorkingDirectory, $"game-{f:D4}.png"), f)).ToArray();
        var story = string.Join("\n", shots.Select(s => s.ToString()));
        Assert.True(shots.All(s => !s.IsBlank), "a blank view:\n" + story);
        var map = Array.FindIndex(shots, s => s.IsMap);
        var cascade = Array.FindIndex(shots, s => s.IsBoardMidCascade);
        var win = Array.FindIndex(shots, s => s.IsWin);
        Assert.True(map >= 0 && cascade > map && win > cascade, "expected the map, then a cascade on the board, then the win panel:\n" + story + "\n" + output);
        Assert.Contains("Level 1 won", output);
    }
}
