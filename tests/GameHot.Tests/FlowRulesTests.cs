/*
 * Checks the rules of a move on small boards written as rows of letters: clearing, falling and
 * refilling, cascades and points, stars, hints, reshuffles and the end of an attempt. Tests of a
 * single step call Resolve and then Collapse themselves, since gems fall in Collapse after Resolve
 * has cleared a line. Longer ones leave whole moves to Autoplay. Exact comparisons are possible
 * because the boards and refills come from a seeded generator.
 */
using GameHot.Rules;
using static GameHot.Tests.RuleBoards;

namespace GameHot.Tests;

public sealed class FlowRulesTests
{
    [Fact]
    public void Gems_fall_over_holes_in_order_and_the_refill_comes_from_the_seed()
    {
        // The dots are holes. The bottom row starts with three b's, the line that Resolve clears.
        string[] rows = { "ab.c", "cd.a", "a.bd", "bbbc" };
        var first = Game(rows);
        var second = Game(rows);
        first.Resolve();
        first.Collapse();
        second.Resolve();
        second.Collapse();

        // Column 0: a, c, a fall one row; column 1: b and d fall over the hole at (1,2) to rows 2 and 3.
        var after = Rows(first);
        Assert.Equal("aca", string.Concat(after[1][0], after[2][0], after[3][0]));
        // Rows are indexed first, then columns. In column 1 the b goes from row 0 to row 1, and
        // the d from row 1 to row 3, past the hole in row 2.
        Assert.Equal(new[] { '.', 'b', 'd' }, new[] { after[2][1], after[1][1], after[3][1] });
        Assert.Equal(after, Rows(second));
        // FallFrom gives the row a gem came from: the one now at (0,1) started in row 0, and the
        // one at (1,3) in row 1.
        Assert.Equal(0, first.FallFrom(Cell(first, 0, 1)));
        Assert.Equal(1, first.FallFrom(Cell(first, 1, 3)));
        Assert.True(first.FallFrom(Cell(first, 0, 0)) < 0, "new gems start above the board");
        // This includes (2,2), whose column has holes in both rows above it: the refill must reach
        // such cells too.
        Assert.All(Enumerable.Range(0, first.Board.Count), c => Assert.True(!first.Board.IsCell(c) || first.Board.HasGem(c)));
    }

    [Fact]
    public void Attempts_replay_exactly_and_differ_from_each_other()
    {
        var level = ContentFiles.Level(2);
        // The level is the same for all three, so the attempt number alone makes the boards
        // differ.
        var a = new MatchGame(level, attempt: 3);
        var b = new MatchGame(level, attempt: 3);
        var c = new MatchGame(level, attempt: 4);
        Assert.Equal(Rows(a), Rows(b));
        Assert.NotEqual(Rows(a), Rows(c));
        Autoplay.PlayOut(a);
        Autoplay.PlayOut(b);
        Assert.Equal((a.Score, a.MovesMade), (b.Score, b.MovesMade));
        Assert.Equal(Rows(a), Rows(b));
    }

    [Fact]
    public void Rng_sequence_is_fixed()
    {
        var rng = new Rng(42);
        var first = Enumerable.Range(0, 5).Select(_ => rng.Next(6)).ToArray();
        rng.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => rng.Next(6)).ToArray());
        // Fixed values catch a change in the generator itself, which comparing two runs with the
        // same seed would miss. Such a change would alter the seeded boards.
        Assert.Equal(new[] { 0, 2, 0, 1, 3 }, first);
    }

    [Fact]
    public void A_cascade_doubles_the_points_of_its_step()
    {
        // Clearing the b's drops the 'a' at (0,0) onto the two below it: a second step, worth double.
        var game = Game("acdc", "bbbd", "adca", "acdb");
        Assert.True(game.Resolve());
        // Three b's go in the first step for 30 points.
        Assert.Equal((1, 30), (game.Cascade, game.LastPoints));
        game.Collapse();
        Assert.True(game.Resolve());
        Assert.Equal(2, game.Cascade);
        // Three a's are certain in the second step, but refilled gems may form further lines, so
        // the checks give lower limits: 30 doubled is 60.
        Assert.True(game.LastCleared >= 3);
        Assert.Equal(0, game.LastPoints % 2);
        Assert.True(game.LastPoints >= 60);
    }

    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(20, 0, 2)]
    [InlineData(40, 1, 3)]
    public void Step_points_are_gems_and_bonus_times_the_cascade(int gems, int bonus, int cascade)
    {
        // A cascade of 0 counts as 1. For the last case the sum is (40 * GemPoints + 1) * 3, so
        // the bonus is multiplied too.
        Assert.Equal(((gems * Scoring.GemPoints) + bonus) * Math.Max(1, cascade), Scoring.StepPoints(gems, bonus, cascade));
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(300, 3)]
    [InlineData(5000, 3)]
    public void Stars_follow_the_thresholds(int score, int stars) => Assert.Equal(stars, Level(4, 4).StarsFor(score));

    [Fact]
    public void A_board_without_moves_is_found_and_reshuffled_into_one_with_a_move_and_no_line()
    {
        // No swap of neighbours on this pattern lines up three, so the search returns the empty
        // move.
        var game = Game("abab", "cdcd", "abab", "cdcd");
        Assert.False(game.HasAnyMove());
        Assert.True(game.FindBestMove().IsNone);
        var kinds = string.Concat(Rows(game)).OrderBy(c => c).ToArray();

        game.Reshuffle();
        Assert.True(game.HasAnyMove());
        Assert.False(game.Board.HasAnyLine());
        Assert.Equal(kinds, string.Concat(Rows(game)).OrderBy(c => c).ToArray());
    }

    [Fact]
    public void The_end_of_a_move_reshuffles_a_stuck_board()
    {
        var game = Game("abab", "cdcd", "abab", "cdcd");
        // EndTurn returns true here, where it had to reshuffle, and the board has a move again.
        Assert.True(game.EndTurn());
        Assert.True(game.HasAnyMove());
    }

    [Fact]
    public void The_hint_is_the_swap_that_makes_the_longest_line()
    {
        // Moving (2,1) up makes three; moving (4,1) up into "aa_aa" makes five.
        var game = Game("aabaab", "cdacad", "bcdbcd");
        var move = game.FindBestMove();
        // Swapping these two puts the a from row 1 between the pairs in row 0, which turns aabaab
        // into aaaaab, a line of five.
        Assert.Equal((Cell(game, 2, 0), Cell(game, 2, 1)), (move.A, move.B));
    }

    [Fact]
    public void The_attempt_ends_with_the_moves_won_at_the_target_and_extra_moves_reopen_a_loss()
    {
        var level = Level(6, 6, moves: 1);
        var game = new MatchGame(level);
        Autoplay.PlayMove(game);
        Assert.Equal(0, game.MovesLeft);
        // The seeded move may or may not reach the target, so the expected status is worked out
        // from the score.
        Assert.Equal(game.Score >= level.Target ? GameStatus.Won : GameStatus.Lost, game.Status);

        // One move cannot reach 100,000 points, so this attempt is certain to be lost.
        var lost = new MatchGame(new LevelData
        {
            Id = 2, Width = 6, Height = 6, Kinds = 6, Moves = 1, Target = 100_000, TwoStars = 100_000, ThreeStars = 100_000, Seed = 3, Holes = new bool[36],
        });
        Autoplay.PlayMove(lost);
        Assert.Equal(GameStatus.Lost, lost.Status);
        // Adding moves to a lost attempt sets it back to playing, with 0 + 5 moves left.
        lost.AddMoves(5);
        Assert.Equal((GameStatus.Playing, 5), (lost.Status, lost.MovesLeft));
    }
}
