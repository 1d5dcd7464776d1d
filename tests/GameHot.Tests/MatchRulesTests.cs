using GameHot.Rules;
using static GameHot.Tests.RuleBoards;

namespace GameHot.Tests;

public sealed class MatchRulesTests
{
    public static TheoryData<string[], string[]> Matches => new()
    {
        // A line of three clears.
        { new[] { "aaab", "bcdc", "cdbd" }, new[] { "___b", "bcdc", "cdbd" } },
        // A column of three clears.
        { new[] { "abcd", "acdb", "adbc" }, new[] { "_bcd", "_cdb", "_dbc" } },
        // A line of four (no move made it) leaves a striped gem that clears across the line.
        { new[] { "aaaab", "bcdcd", "cdbdc" }, new[] { "_A__b", "bcdcd", "cdbdc" } },
        // Five in a line leaves a colour gem in the middle.
        { new[] { "aaaaa", "bcdcd", "cdbdc" }, new[] { "__*__", "bcdcd", "cdbdc" } },
        // An L leaves a bomb where the lines cross.
        { new[] { "abcd", "abdc", "aaac" }, new[] { "_bcd", "_bdc", "p__c" } },
        // A T as well.
        { new[] { "aaad", "cadb", "dabc" }, new[] { "_p_d", "c_db", "d_bc" } },
        // A hole breaks a line.
        { new[] { "aa.ab", "bcdcd", "cdbdc" }, new[] { "aa.ab", "bcdcd", "cdbdc" } },
        // A colour gem matches nothing.
        { new[] { "a*ab", "bcdc", "cdbd" }, new[] { "a*ab", "bcdc", "cdbd" } },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Lines_clear_and_shapes_make_special_gems(string[] before, string[] after)
    {
        var game = Game(before);
        game.Resolve();
        Assert.Equal(after, Rows(game));
    }

    [Fact]
    public void A_swap_that_makes_no_line_is_refused_and_leaves_the_board_and_the_moves_alone()
    {
        var game = Game("abab", "cdcd", "abab");
        Assert.Equal(SwapOutcome.NoMatch, game.TrySwap(Cell(game, 0, 0), Cell(game, 1, 0)));
        Assert.Equal(new[] { "abab", "cdcd", "abab" }, Rows(game));
        Assert.Equal(10, game.MovesLeft);
        Assert.Equal(SwapOutcome.NotAllowed, game.TrySwap(Cell(game, 0, 0), Cell(game, 2, 0)));
        Assert.Equal(SwapOutcome.NotAllowed, game.TrySwap(Cell(game, 0, 0), Cell(game, 1, 1)));
    }

    [Fact]
    public void An_accepted_swap_takes_a_move_and_blocks_further_swaps_until_the_turn_ends()
    {
        var game = Game("aaba", "cdcd", "dcdc");
        Assert.Equal(SwapOutcome.Accepted, game.TrySwap(Cell(game, 2, 0), Cell(game, 3, 0)));
        Assert.Equal(9, game.MovesLeft);
        Assert.Equal(SwapOutcome.NotAllowed, game.TrySwap(Cell(game, 0, 1), Cell(game, 1, 1)));
        Autoplay.Settle(game);
        Assert.True(game.IsSettled);
    }

    [Theory]
    [InlineData(true, Special.StripedColumn)]
    [InlineData(false, Special.StripedRow)]
    public void A_swap_into_a_line_of_four_makes_a_striped_gem_across_the_swap_at_the_moved_cell(bool horizontal, Special expected)
    {
        // Sideways: the 'a' at (4,1) moves left into "aaa_a"; up: the 'a' at (3,2) moves up.
        var game = horizontal
            ? Game("bcdbc", "aaaba", "cdbcd")
            : Game("bcdbc", "aaacb", "cdbad");
        var (from, to) = horizontal ? (Cell(game, 4, 1), Cell(game, 3, 1)) : (Cell(game, 3, 2), Cell(game, 3, 1));
        Assert.Equal(SwapOutcome.Accepted, game.TrySwap(from, to));
        game.Resolve();
        Assert.Equal(expected, game.Board.SpecialAt(to));
        Assert.True(game.WasCreated(to));
    }

    public static TheoryData<string[], string[]> Effects => new()
    {
        // A striped gem in a line clears its row (digit: row-striped).
        { new[] { "bcdbc", "0aacd", "cdbcd" }, new[] { "bcdbc", "_____", "cdbcd" } },
        // A column-striped one its column.
        { new[] { "bcdbc", "Aaacd", "cdbcd" }, new[] { "_cdbc", "___cd", "_dbcd" } },
        // A bomb its 3×3 square.
        { new[] { "bcdbc", "caapc", "cdbcd", "dbcdb" }, new[] { "bc___", "c____", "cd___", "dbcdb" } },
        // A blast sets off the specials it reaches.
        { new[] { "bcdbc", "0aaBd", "cdbcd" }, new[] { "bcd_c", "_____", "cdb_d" } },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Special_gems_clear_their_area_when_they_are_cleared(string[] before, string[] after)
    {
        var game = Game(before);
        game.Resolve();
        Assert.Equal(after, Rows(game));
    }

    public static TheoryData<string[], int, int, int, int, string[]> Combos => new()
    {
        // Colour + a plain gem: every gem of that kind and the colour gem.
        { new[] { "abca", "*bcd", "cdab" }, 0, 1, 0, 0, new[] { "_bc_", "_bcd", "cd_b" } },
        // Striped + striped: a cross through the target.
        { new[] { "abcde", "b01cd", "cdeab" }, 1, 1, 2, 1, new[] { "ab_de", "_____", "cd_ab" } },
        // Striped + bomb: three rows and three columns.
        { new[] { "abcdea", "bcdeab", "cq1bcd", "deabcd", "eabcde" }, 1, 2, 2, 2, new[] { "a___ea", "______", "______", "______", "e___de" } },
        // Bomb + bomb: the 5×5 square.
        { new[] { "abcdeab", "bcdeabc", "cdepqcd", "deabcde", "eabcdea", "abcdeab" }, 3, 2, 4, 2, new[] { "ab_____", "bc_____", "cd_____", "de_____", "ea_____", "abcdeab" } },
        // Colour + colour: everything.
        { new[] { "abc", "**d", "cab" }, 0, 1, 1, 1, new[] { "___", "___", "___" } },
    };

    [Theory]
    [MemberData(nameof(Combos))]
    public void Swapping_two_specials_fires_their_combination(string[] before, int ax, int ay, int bx, int by, string[] after)
    {
        var game = Game(before);
        Assert.Equal(SwapOutcome.Accepted, game.TrySwap(Cell(game, ax, ay), Cell(game, bx, by)));
        game.Resolve();
        Assert.Equal(after, Rows(game));
    }

    [Fact]
    public void Colour_with_a_striped_gem_turns_every_gem_of_its_kind_striped_and_fires_them()
    {
        var game = Game("dbcdb", "*0cdc", "cdbcb", "bcadc");
        game.TrySwap(Cell(game, 0, 1), Cell(game, 1, 1));
        game.Resolve();

        // The striped 'a' now at (0,1) clears row 1; the plain 'a' at (2,3) turns striped (column, by its place) and clears column 2.
        Assert.Equal(new[] { "db_db", "_____", "cd_cb", "bc_dc" }, Rows(game));
        Assert.Equal(8, game.LastCleared);
    }
}
