/*
 * Drives a board screen through pointer clicks, drags and key presses, then checks the rules'
 * state, the labels and the stored progress. Each test opens its board with OpenBoard, runs frames
 * until the gems have come in, clicks by cell number or object path, and runs more frames so the
 * screen can act on the input. The runtime made in the constructor is shared by the helpers, which
 * look the board up under the root named GameEntry. The class sits in a named xunit collection, so
 * it does not run in parallel with the other classes of that collection.
 */
using Engine;
using Engine.Scene;
using Engine.UI;
using GameHot.Screens;
using GameHot.Services;
using static GameHot.Tests.RuleBoards;

namespace GameHot.Tests;

/// <summary>The board screen in a real engine runtime, built from the content's template (sprites left out).</summary>
[Collection(GameLayerCollection.Name)]
public sealed class BoardScreenTests : IDisposable
{
    /// <summary>
    /// A new Guid for each test instance keeps one test's stored progress out of the next one's.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gamehot-board-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _runtime;

    public BoardScreenTests()
    {
        Directory.CreateDirectory(_temp);
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = _temp, DataDirectory = _temp });
    }

    public void Dispose()
    {
        // The runtime goes first, because the folder being deleted is its package area and data
        // directory.
        _runtime.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void Motion_runs_on_game_time_and_a_swap_asked_for_while_the_board_moves_waits_for_it()
    {
        var screen = OpenBoard();
        var game = screen.Game;

        // The board comes in over 0.4 s of game time: at a quarter speed, half a second is not enough, and the
        // swap asked for meanwhile waits.
        _runtime.Time.TimeScale = 0.25f;
        // Thirty frames are half a second of real time, so at a scale of 0.25 only 0.125 s of the
        // 0.4 s entry has passed.
        _runtime.RunFrames(30);
        Assert.Equal(20, game.MovesLeft);
        var move = game.FindBestMove();
        ClickCells(move.A, move.B);
        _runtime.RunFrames(1);
        // No move is spent yet: the swap is held in the view with its cells in the order they were
        // clicked.
        Assert.Equal((20, move.A, move.B), (game.MovesLeft, screen.View.QueuedSwap.A, screen.View.QueuedSwap.B));

        _runtime.Time.TimeScale = 1f;
        // Another half second at full speed covers the remaining 0.275 s of the entry and leaves
        // time for the held swap to be taken.
        _runtime.RunFrames(30);
        Assert.Equal(19, game.MovesLeft);
        Assert.True(screen.View.QueuedSwap.IsNone);

        // One asked for during the cascade is played once the board is still: taken, or swapped back when it makes no line.
        Assert.False(game.IsSettled);
        // Any two neighbours will do here, since the check is on the waiting and not on whether
        // they make a line.
        var (a, b) = (Cell(game, 0, 0), Cell(game, 1, 0));
        ClickCells(a, b);
        Assert.Equal((a, b), (screen.View.QueuedSwap.A, screen.View.QueuedSwap.B));
        Assert.True(_runtime.TickUntil(() => screen.View.QueuedSwap.IsNone), "the queued swap was never played");
        // The queue has just been emptied, so the view must be busy showing that swap, whether it
        // counts or is swapped back.
        Assert.False(screen.View.IsIdle);
        Assert.True(_runtime.TickUntil(() => game.IsSettled && screen.View.IsIdle), "the board did not settle");
        // The count is 18 when the second swap made a line and 19 when it was swapped back, which
        // costs no move.
        Assert.InRange(game.MovesLeft, 18, 19);
        Assert.True(game.Score > 0);
        Assert.Equal(game.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Widgets.Need<TextLabel>(screen.SceneObject, "Header/Score/Value").Text);
    }

    [Fact]
    public void A_drag_towards_a_neighbour_swaps_once_a_short_one_does_not_and_escape_goes_to_the_map()
    {
        var shownMap = 0;
        var screen = OpenBoard(() => shownMap++);
        var game = screen.Game;
        _runtime.RunFrames(30);
        var move = game.FindBestMove();
        var router = PointerRouter.Of(_runtime);
        var (ax, ay) = CentreOf(move.A);
        var (bx, by) = CentreOf(move.B);

        // A few pixels off the gem is no swap (its release is a click that selects it).
        router.PointerDown(ax, ay);
        // A tenth of the distance between the two cell centres stays below what counts as a drag.
        router.PointerMove(ax + ((bx - ax) * 0.1f), ay + ((by - ay) * 0.1f));
        router.PointerUp(ax + ((bx - ax) * 0.1f), ay + ((by - ay) * 0.1f));
        _runtime.RunFrames(1);
        Assert.Equal(20, game.MovesLeft);

        // Towards the neighbour: one swap, however far the drag goes on.
        router.PointerDown(ax, ay);
        // Half the distance is enough to swap. The moves after it reach the neighbour's centre and
        // then one cell beyond, and must not start a second swap, so exactly one move is gone
        // below.
        router.PointerMove(ax + ((bx - ax) * 0.5f), ay + ((by - ay) * 0.5f));
        router.PointerMove(bx, by);
        router.PointerMove(bx + (bx - ax), by + (by - ay));
        router.PointerUp(bx + (bx - ax), by + (by - ay));
        _runtime.RunFrames(1);
        Assert.Equal(19, game.MovesLeft);
        Assert.True(_runtime.TickUntil(() => game.IsSettled), "the board did not settle");

        // Escape pauses (the attempt is kept), a second one resumes; leaving asks first.
        var pause = screen.SceneObject.FindChild("Pause")!;
        // KeyPressed returns true when something took the key, so this also checks that the screen
        // handles Escape itself.
        Assert.True(KeyRouter.Of(_runtime).KeyPressed(UiKey.Escape));
        Assert.True(pause.ActiveSelf);
        Assert.True(KeyRouter.Of(_runtime).KeyPressed(UiKey.Escape));
        Assert.False(pause.ActiveSelf);
        Assert.Equal(0, shownMap);
        ClickPath("Header/Pause");
        ClickPath("Pause/Panel/Leave");
        // Answering No must leave the pause panel usable, because the next click presses Leave on
        // it again.
        ClickPath("Pause/Confirm/Panel/No");
        Assert.Equal(0, shownMap);
        ClickPath("Pause/Panel/Leave");
        ClickPath("Pause/Confirm/Panel/Yes");
        Assert.Equal(1, shownMap);
    }

    [Fact]
    public void The_pause_panel_stops_the_board_and_its_switches_are_stored()
    {
        var screen = OpenBoard();
        var game = screen.Game;
        _runtime.RunFrames(30);
        var move = game.FindBestMove();
        ClickCells(move.A, move.B);
        // One frame lets the swap start, so the pause falls in the middle of a cascade.
        _runtime.RunFrames(1);
        ClickPath("Header/Pause");
        Assert.True(screen.Paused);
        var score = game.Score;
        // The score stays the same over 120 frames and the board is still unsettled, which shows
        // that the cascade is frozen and not finished.
        _runtime.RunFrames(120);
        Assert.Equal(score, game.Score);
        Assert.False(game.IsSettled);

        ClickPath("Pause/Panel/Sound");
        ClickPath("Pause/Panel/Music");
        // Music is clicked twice and ends up on again, while Sound is clicked once and ends up
        // off.
        ClickPath("Pause/Panel/Music");
        Assert.Equal("Sound: off", Widgets.Need<TextLabel>(screen.SceneObject, "Pause/Panel/Sound/Text").Text);
        // A second store over the same preferences reads what was written, so the check does not
        // rest on the screen's own copy in memory.
        var stored = new ProgressStore(_runtime.Preferences).Data;
        Assert.Equal((false, true), (stored.SoundOn, stored.MusicOn));
        Assert.Equal((true, false), (_runtime.Audio.SoundMuted, _runtime.Audio.MusicMuted));

        ClickPath("Pause/Panel/Resume");
        Assert.True(_runtime.TickUntil(() => game.IsSettled), "the board did not settle after the pause");
        Assert.True(game.Score > score);
    }

    [Fact]
    public void The_first_move_of_level_one_is_guided_and_only_that_swap_is_taken()
    {
        var screen = OpenBoard(guided: true);
        var game = screen.Game;
        _runtime.RunFrames(30);
        var guided = game.FindBestMove();
        var other = new List<Rules.Move>();
        game.ListMoves(other);
        // The wrong move shares no cell with the guided one, so neither of its clicks can count as
        // half of the guided swap.
        var wrong = other.First(m => m.A != guided.A && m.A != guided.B && m.B != guided.A && m.B != guided.B);
        Assert.NotNull(screen.SceneObject.FindChild("Effects/Guide"));

        ClickCells(wrong.A, wrong.B);
        ClickPath("Boosters/Shuffle");
        _runtime.RunFrames(2);
        Assert.Equal((20, 0), (game.MovesLeft, game.MovesMade));

        // The guided move was worked out before the wrong swap and the Shuffle click, so it is
        // accepted here because the gems still stand where they were.
        ClickCells(guided.A, guided.B);
        _runtime.RunFrames(1);
        Assert.Equal(1, game.MovesMade);
        Assert.Null(screen.SceneObject.FindChild("Effects/Guide"));
        // Taking the guided swap stores the flag, read back through a fresh store.
        Assert.True(new ProgressStore(_runtime.Preferences).Data.GuideDone);
    }

    [Fact]
    public void Boosters_are_bought_with_coins_the_hammer_strikes_the_next_gem_and_extra_moves_go_in_before_the_first_move()
    {
        var screen = OpenBoard();
        var game = screen.Game;
        var ctx = screen.Context;
        // A function and not a value, because the text changes from the price to the number in
        // stock once a booster is bought.
        var label = (string name) => Widgets.Need<TextLabel>(screen.SceneObject, $"Boosters/{name}/Text").Text;
        _runtime.RunFrames(30);
        Assert.Equal($"Hammer  {BoosterShop.PriceOf(Booster.Hammer)}c", label("Hammer"));

        // No coins: nothing bought, nothing armed.
        ClickPath("Boosters/Hammer");
        Assert.Equal(0, ctx.Boosters.CountOf(Booster.Hammer));
        Assert.Contains("costs", Widgets.Need<TextLabel>(screen.SceneObject, "Notice").Text, StringComparison.Ordinal);
        ctx.Progress.Data.Coins = 200;
        // The first click with an empty stock buys and does not arm. The click after it, with one
        // in stock, arms the hammer.
        ClickPath("Boosters/Hammer");
        Assert.Equal((1, 200 - BoosterShop.PriceOf(Booster.Hammer)), (ctx.Boosters.CountOf(Booster.Hammer), ctx.Progress.Data.Coins));
        Assert.Equal("Hammer  x1", label("Hammer"));
        Assert.False(screen.View.HammerArmed);

        ClickPath("Boosters/Hammer");
        Assert.True(screen.View.HammerArmed);
        // Holes have no gem to strike, so the first cell that holds one is taken.
        var cell = Enumerable.Range(0, game.Board.Count).First(game.Board.HasGem);
        ClickCells(cell);
        Assert.True(_runtime.TickUntil(() => game.IsSettled && screen.View.IsIdle), "the board did not settle");
        // The strike uses up the hammer but no move: 20 are still left and none is counted as
        // made.
        Assert.Equal((0, 20, 0), (ctx.Boosters.CountOf(Booster.Hammer), game.MovesLeft, game.MovesMade));
        Assert.True(game.Score > 0);

        ctx.Progress.Data.ExtraMoves = 2;
        ClickPath("Boosters/Moves");
        // One booster adds three moves, 20 to 23, and the stock goes from 2 to 1.
        Assert.Equal((23, 1), (game.MovesLeft, ctx.Boosters.CountOf(Booster.ExtraMoves)));
        var move = game.FindBestMove();
        ClickCells(move.A, move.B);
        Assert.True(_runtime.TickUntil(() => game.IsSettled && screen.View.IsIdle), "the board did not settle");
        ClickPath("Boosters/Moves");
        // After the first move the click is refused: 23 less the move made is 22, and the
        // remaining booster is kept.
        Assert.Equal((22, 1), (game.MovesLeft, ctx.Boosters.CountOf(Booster.ExtraMoves)));
    }

    private void ClickPath(string path)
    {
        // Single throws unless exactly one root is named GameEntry, so a test can open one board.
        // The click lands in the middle of the object's rectangle.
        var rect = UiRect.RectOf(_runtime.Scene.Roots.Single(r => r.Name == "GameEntry").FindChild("Board/" + path)!);
        PointerRouter.Of(_runtime).Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    private (float X, float Y) CentreOf(int cell)
    {
        // Gives the screen position of a cell's middle, for drags that need points between and
        // beyond two cells.
        var rect = UiRect.RectOf(_runtime.Scene.Roots.Single(r => r.Name == "GameEntry").FindChild("Board/Tiles/Cell" + cell)!);
        return (rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    [Fact]
    public void The_header_counts_down_the_goals_beside_the_score_and_the_stones_show_on_their_cells()
    {
        var level = ContentFiles.Level(10);
        var screen = OpenBoard(level: level);
        _runtime.RunFrames(2);
        var goals = Widgets.Need<TextLabel>(screen.SceneObject, "Header/Goals");
        Assert.Equal($"Clear {level.CollectCount} more purple   Break {level.BlockerCount} stones", goals.Text);
        // Blockers has one entry per cell, and the same cell number names the stone's object under
        // Tiles.
        var stones = Enumerable.Range(0, level.Width * level.Height).Where(c => level.Blockers[c]).ToArray();
        Assert.All(stones, c => Assert.True(screen.SceneObject.FindChild("Tiles/Blocker" + c)!.ActiveSelf));

        // Played by the move finder, which goes for the goals (the attempt replays exactly): the stones go, and the header says so.
        var game = screen.Game;
        // The condition also plays: on each tick it makes the best move if the view is idle, then
        // stops when the stones are gone or the attempt has ended. The check after it tells these
        // two endings apart.
        Assert.True(
            _runtime.TickUntil(() =>
            {
                if (screen.View.IsIdle && game.Status == Rules.GameStatus.Playing)
                {
                    screen.View.PlayBestMove();
                }

                return game.BlockersLeft == 0 || game.Status != Rules.GameStatus.Playing;
            }),
            "the attempt did not end");
        Assert.Equal(0, game.BlockersLeft);
        // Two frames let the header text and the stone objects catch up with the rules.
        _runtime.RunFrames(2);
        Assert.EndsWith("Every stone broken", goals.Text, StringComparison.Ordinal);
        Assert.All(stones, c => Assert.False(screen.SceneObject.FindChild("Tiles/Blocker" + c)!.ActiveSelf));
    }

    private BoardScreen OpenBoard(Action? showMap = null, Rules.LevelData? level = null, bool guided = false)
    {
        var template = ObjectTemplate.Parse("Board", File.ReadAllText(Path.Combine(ContentFiles.Folder, "AppRes", "Screens", "Board.prefab")));
        // The root must carry this name and be the board's parent, because the click helpers
        // search for it.
        var entry = new SceneObject(_runtime, "GameEntry");
        entry.AddComponent<UiRect>();
        var time = entry.AddComponent<TimeUtil>();
        var ctx = new GameContext(_runtime, entry, time, null, autoplay: false);
        if (showMap is not null)
        {
            ctx.ShowMap = showMap;
        }

        // Progress stores whether the guide is done, hence the inversion. It is set before Init,
        // so the flag is in place whenever the screen looks at it.
        ctx.Progress.Data.GuideDone = !guided;
        var board = template.Instantiate(_runtime, entry);
        var screen = board.AddComponent<BoardScreen>();
        screen.Init(ctx, level ?? ContentFiles.Level(1));
        return screen;
    }

    private void ClickCells(params int[] cells)
    {
        // Clicks run in the given order with no frame between them: two neighbours ask for a swap,
        // and a single cell is what an armed hammer needs.
        foreach (var cell in cells)
        {
            var rect = UiRect.RectOf(_runtime.Scene.Roots.Single(r => r.Name == "GameEntry").FindChild("Board/Tiles/Cell" + cell)!);
            PointerRouter.Of(_runtime).Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        }
    }
}
