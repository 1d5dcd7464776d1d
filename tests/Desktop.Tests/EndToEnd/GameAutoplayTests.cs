namespace Desktop.Tests.EndToEnd;

/// <summary>The game as a machine plays it: ./run.sh on a fresh tree, headless, with the player's --autoplay option.</summary>
public sealed class GameAutoplayTests
{
    [Fact]
    public async Task A_headless_autoplay_run_on_a_fresh_tree_wins_level_1()
    {
        using var run = new DevelopmentRun();

        var (code, output) = await run.RunAsync("--headless", "--consent", "yes", "--autoplay", "--frames", "6000");

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("Autoplay: the game plays itself from the level map.", output);
        Assert.Matches(@"Level 1 won: score \d+, moves \d+, stars [1-3]", output);
    }
}
