/*
 * Checks the boosters and the finale of a won level without a screen. The rule tests call the
 * game's steps by hand, a strike or swap first, then Resolve, then Collapse, and let Autoplay run
 * what is left until the board is still. The shop test buys and uses boosters through a progress
 * store on a preferences file in a temporary folder, and opens that file again to see what was
 * kept.
 */
using Engine.Log;
using Engine.Storage;
using GameHot.Rules;
using GameHot.Services;
using static GameHot.Tests.RuleBoards;

namespace GameHot.Tests;

/// <summary>The boosters on the bare rules and in the shop, and the end of a won level.</summary>
public sealed class BoosterRulesTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gamehot-boost-" + Guid.NewGuid().ToString("N"));

    public BoosterRulesTests() => Directory.CreateDirectory(_temp);

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData(0, 0, 1)] // a plain gem: only it goes
    [InlineData(1, 1, 4)] // a row-striped gem: its row fires
    [InlineData(1, 2, 10)] // a bomb: the 3x3 square, and the striped gem in it fires its row
    public void The_hammer_clears_the_gem_it_strikes_and_fires_a_special_without_a_move(int x, int y, int cleared)
    {
        // The 2 at (1,1) is the row-striped gem and the p at (1,2) is the bomb. The bomb's square
        // covers rows 1 to 3 and columns 0 to 2, nine gems. The striped gem in it fires row 1,
        // which adds (3,1) and makes ten.
        var game = Game("abcd", "c2ad", "dpbc", "bcda");
        Assert.True(game.Smash(Cell(game, x, y)));
        // A second strike is refused while the first is still waiting to be resolved.
        Assert.False(game.Smash(Cell(game, 0, 3)));
        Assert.True(game.Resolve());
        // The cleared count and marks are read before Collapse and Settle, since later steps of
        // the cascade have clears of their own.
        Assert.Equal(cleared, game.LastCleared);
        Assert.True(game.WasCleared(Cell(game, x, y)));
        game.Collapse();
        Autoplay.Settle(game);
        // The strike and the cascades after it leave the move counts as they were.
        Assert.Equal((10, 0), (game.MovesLeft, game.MovesMade));
    }

    [Fact]
    public void The_shuffle_keeps_the_gems_costs_no_move_and_waits_for_a_settled_board()
    {
        var game = new MatchGame(ContentFiles.Level(1));
        // Sorting the letters drops their places, so equal arrays mean the same gems in the same
        // numbers.
        var kinds = string.Concat(Rows(game)).OrderBy(c => c).ToArray();
        var before = Rows(game);
        Assert.True(game.Shuffle());
        Assert.NotEqual(before, Rows(game));
        Assert.Equal(kinds, string.Concat(Rows(game)).OrderBy(c => c).ToArray());
        Assert.True(game.HasAnyMove());
        Assert.Equal(20, game.MovesLeft);

        var move = game.FindBestMove();
        // The swap is left unresolved on purpose: the board is now unsettled and the shuffle must
        // be refused.
        game.TrySwap(move.A, move.B);
        Assert.False(game.Shuffle());
    }

    [Fact]
    public void A_level_with_goals_ends_when_they_are_met_and_its_leftover_moves_fire_as_stripes_for_a_bonus()
    {
        // Ten red gems to clear: the autoplayer meets that long before the moves run out.
        var level = ContentFiles.Level(2);
        var game = new MatchGame(level);
        Assert.True(game.EndsAtGoals);
        Autoplay.PlayOut(game);
        Assert.Equal(GameStatus.Won, game.Status);
        Assert.True(game.MovesLeft > 0, "the level did not end at its goals");
        // Both are taken before the finale, which sets the moves left to zero and adds to the
        // score.
        var (score, left) = (game.Score, game.MovesLeft);

        Assert.True(game.StartFinale());
        Assert.Equal(0, game.MovesLeft);
        // Each leftover move makes one striped gem, up to the number of cells: with 5 moves left,
        // 5 gems are marked as created.
        var striped = Enumerable.Range(0, game.Board.Count).Count(game.WasCreated);
        Assert.Equal(Math.Min(left, level.Width * level.Height), striped);
        Assert.Equal(striped, game.MovesTurned);
        Assert.All(Enumerable.Range(0, game.Board.Count).Where(game.WasCreated), c => Assert.True(game.Board.SpecialAt(c) is Special.StripedRow or Special.StripedColumn));
        // Settle comes first and Finish then completes the finale. A second start is refused, and
        // the game stays won.
        Autoplay.Settle(game);
        Autoplay.Finish(game);
        Assert.False(game.StartFinale());
        Assert.Equal(GameStatus.Won, game.Status);
        Assert.True(game.FinaleBonus > 0);
        Assert.Equal(score + game.FinaleBonus, game.Score);
        // A special still on the board would mean that a stripe never fired.
        Assert.All(Enumerable.Range(0, game.Board.Count), c => Assert.Equal(Special.None, game.Board.SpecialAt(c)));

        // The balancing tool's play and a level with only a score go on to the last move.
        var every = new MatchGame(level) { PlaysEveryMove = true };
        Autoplay.PlayOut(every);
        Assert.Equal(0, every.MovesLeft);
        var scoreOnly = new MatchGame(ContentFiles.Level(1));
        Assert.False(scoreOnly.EndsAtGoals);
        Autoplay.PlayOut(scoreOnly);
        Assert.Equal(0, scoreOnly.MovesLeft);
    }

    [Fact]
    public void Coins_buy_boosters_the_stock_is_stored_and_nothing_is_lost_when_the_coins_do_not_reach()
    {
        var file = Path.Combine(_temp, "prefs.json");
        var store = new ProgressStore(new StoredPreferences(file, new EngineLog()));
        var shop = new BoosterShop(store);
        // 100 coins cover the hammer and the shuffle, but what remains is too little for extra
        // moves. The failed purchase leaves the coins untouched, as the sum below shows.
        store.Data.Coins = 100;
        Assert.True(shop.TryBuy(Booster.Hammer));
        Assert.True(shop.TryBuy(Booster.Shuffle));
        Assert.False(shop.TryBuy(Booster.ExtraMoves));
        Assert.False(shop.TryUse(Booster.ExtraMoves));
        Assert.Equal(100 - BoosterShop.PriceOf(Booster.Hammer) - BoosterShop.PriceOf(Booster.Shuffle), store.Data.Coins);

        // A new shop and store on the same file must find the stock, so buying has to write it and
        // not just change memory.
        var again = new BoosterShop(new ProgressStore(new StoredPreferences(file, new EngineLog())));
        Assert.Equal((1, 1, 0), (again.CountOf(Booster.Hammer), again.CountOf(Booster.Shuffle), again.CountOf(Booster.ExtraMoves)));
        Assert.True(again.TryUse(Booster.Hammer));
        Assert.False(again.TryUse(Booster.Hammer));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoosterShop.PriceOf((Booster)9));

        var prefs = new StoredPreferences(file, new EngineLog());
        // A negative count in the stored text is read as 0, while the valid count beside it is
        // kept.
        prefs.SetString(ProgressStore.Key, "{\"hammers\":-3,\"shuffles\":2}");
        Assert.Equal((0, 2), (new ProgressStore(prefs).Data.Hammers, new ProgressStore(prefs).Data.Shuffles));
    }
}
