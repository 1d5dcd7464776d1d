using GameHot.Rules;
using static GameHot.Tests.RuleBoards;

namespace GameHot.Tests;

/// <summary>The goals beside the score: gems of one colour to collect, and blockers ('X') broken by a match beside them.</summary>
public sealed class GoalRulesTests
{
    [Fact]
    public void A_match_beside_a_blocker_breaks_it_for_points_and_the_cell_then_fills()
    {
        // The a's clear; the blocker above the last one breaks, the one at the right edge of the bottom row does not.
        var game = Game(-1, 0, 100, "cdXd", "aaab", "bcdX");
        Assert.Equal(2, game.BlockersLeft);
        Assert.True(game.Resolve());
        Assert.Equal(new[] { "cd_d", "___b", "bcdX" }, Rows(game));
        Assert.True(game.WasBroken(Cell(game, 2, 0)));
        Assert.False(game.WasBroken(Cell(game, 3, 2)));
        Assert.Equal(1, game.BlockersLeft);
        Assert.Equal((3 * Scoring.GemPoints) + Scoring.BlockerPoints, game.LastPoints);

        game.Collapse();
        var after = Rows(game);
        Assert.Equal('X', after[2][3]);
        Assert.DoesNotContain('_', string.Concat(after));
    }

    [Fact]
    public void Gems_fall_past_a_blocker_as_over_a_hole_and_no_swap_moves_it()
    {
        var game = Game(-1, 0, 100, "ab", "Xc", "_d");
        game.Collapse();
        var after = Rows(game);
        Assert.Equal(('a', 'X'), (after[2][0], after[1][0]));
        Assert.Equal(SwapOutcome.NotAllowed, game.TrySwap(Cell(game, 0, 1), Cell(game, 1, 1)));
    }

    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(0, 5, 2)]
    [InlineData(1, 2, 2)]
    public void Cleared_gems_of_the_colour_count_towards_the_collect_goal(int kind, int count, int left)
    {
        // Three a's and no b clear.
        var game = Game(kind, count, 100, "aaab", "bcdc", "cdbd");
        game.Resolve();
        Assert.Equal(left, game.CollectLeft);
    }

    public static TheoryData<int, string, GameStatus> Outcomes => new()
    {
        // The swap at the top left makes three a's (30 points); the game has one move.
        { 10, "cdcd", GameStatus.Won },
        { 100, "cdcd", GameStatus.Lost },
        // A blocker beside the match breaks: won; one far from it stays: lost, whatever the score.
        { 10, "cXcd", GameStatus.Won },
        { 10, "cdcX", GameStatus.Lost },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_attempt_is_won_only_with_every_goal_met(int target, string secondRow, GameStatus status)
    {
        var game = Game(-1, 0, target, "aaba", secondRow, "dcdc", "cdcd");
        var level = new LevelData
        {
            Id = 1, Width = 4, Height = 4, Kinds = 5, Moves = 1, Target = target, TwoStars = target, ThreeStars = target, Seed = 7,
            Holes = new bool[16], Blockers = game.Level.Blockers,
        };
        var oneMove = new MatchGame(level);
        oneMove.Load(game.Board);
        Assert.Equal(SwapOutcome.Accepted, oneMove.TrySwap(Cell(oneMove, 2, 0), Cell(oneMove, 3, 0)));

        // The move's own step only: what a refill would bring is left out.
        Assert.True(oneMove.Resolve());
        oneMove.EndTurn();
        Assert.Equal(status, oneMove.Status);
    }
}
