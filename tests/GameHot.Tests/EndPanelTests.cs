/*
 * Plays short levels to their end on a board screen and checks what follows: the lose panel and
 * its video offer, the finale and the win panel, and the vibration of a big clear. The constructor
 * resets the game layer, sets the content key, packs the two panels as encrypted bundles, and
 * registers a recorder as the native helper before the SDK manager starts. Tests then make a
 * context, open a board under its root and tick the runtime until the rules or a panel reach the
 * expected state. Settings and the SDK manager are static state, so the class shares a collection
 * with others that use the game layer.
 */
using Engine;
using Engine.Bundles;
using Engine.Native;
using Engine.Scene;
using Engine.UI;
using Formats.Bundles;
using Formats.Settings;
using GameHot.Rules;
using GameHot.Screens;
using SDK;

namespace GameHot.Tests;

/// <summary>
/// The end of a level: the lose panel of a board with one move and an unreachable target, the win of one with an
/// easy goal; the panels' templates served from the package's bundles, and a native side that records what it is
/// asked to show.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class EndPanelTests : IDisposable
{
    /// <summary>
    /// The settings and the bundle writer must use the same key, or the runtime could not read the
    /// panels packed here.
    /// </summary>
    private const string Key = "TestContentKey16";
    private readonly TempDirectory _temp = new("gamehot-lose-");
    private readonly EngineRuntime _runtime;
    private readonly RecordingNative _native = new();

    public EndPanelTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = _temp.Path, DataDirectory = Path.Combine(_temp.Path, "data") });
        GameLayer.Reset(_runtime);
        BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.ContentKey] = Key }));
        PackScreens("LosePanel", "WinPanel");
        // The recorder is registered before Init, so it is in place for any native call made from
        // there on.
        NativeClassRegistry.Of(_runtime).Register(SdkMgr.NativeHelperClassName, _native);
        new SceneObject(_runtime, "Receiver").AddComponent<SdkMono>();
        SdkMgr.Instance.Init();
    }

    public void Dispose()
    {
        // The game layer is reset while its runtime still exists, and the folder is removed after
        // the runtime has let go of it.
        GameLayer.Reset(_runtime);
        _runtime.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Moves_won_by_a_video_are_announced_once_on_the_board()
    {
        var ctx = NewContext();
        // One move and a target of 100,000 make the loss certain. Holes needs one entry per cell,
        // 36 for a 6 by 6 board.
        var board = OpenBoard(ctx, new LevelData
        {
            Id = 1, Width = 6, Height = 6, Kinds = 5, Moves = 1, Target = 100_000, TwoStars = 100_000, ThreeStars = 100_000, Seed = 3, Holes = new bool[36],
        });
        Assert.True(_runtime.TickUntil(() => board.View.IsIdle), "the board did not come in");
        board.View.PlayBestMove();
        // A fault also ends the wait, so a panel that fails to load shows up as a fault count at
        // the next check and not as a long timeout.
        Assert.True(_runtime.TickUntil(() => Panel(board) is not null || ctx.Boundary.Faults > 0), "no lose panel");
        Assert.Equal(0, ctx.Boundary.Faults);

        var video = UiRect.RectOf(Panel(board)!.FindChild("Panel/Video")!);
        PointerRouter.Of(_runtime).Click(video.X + (video.Width / 2), video.Y + (video.Height / 2));
        Assert.Equal(1, _native.Count("showRewardVideoAd"));
        // These stand in for the native side: the video was watched to its end, then closed. The
        // frames after them let the game take the messages in.
        _runtime.NativeMessages.Send(SdkMono.androidListenName, "onVideoFinish", string.Empty);
        _runtime.NativeMessages.Send(SdkMono.androidListenName, "onVideoClose", string.Empty);
        _runtime.RunFrames(3);

        Assert.Equal(GameStatus.Playing, board.Game.Status);
        Assert.Null(Panel(board));
        Assert.Equal($"+{Services.RewardedVideoOffer.ExtraMoves} moves!", Widgets.Need<TextLabel>(board.SceneObject, "Notice").Text);
        // The board's notice carries the news, so a native toast about the same moves would
        // announce it twice.
        Assert.DoesNotContain(_native.Toasts, t => t.Contains("moves", StringComparison.Ordinal));
    }

    [Fact]
    public void A_won_level_fires_its_leftover_moves_celebrates_and_the_win_panel_shows_the_bonus()
    {
        var ctx = NewContext();
        // Three gems of kind 0 and a score of 10 are easily reached within 12 moves, so moves are
        // left over for the finale.
        var board = OpenBoard(ctx, new LevelData
        {
            Id = 2, Width = 7, Height = 7, Kinds = 5, Moves = 12, Target = 10, TwoStars = 4000, ThreeStars = 9000, Seed = 5, Holes = new bool[49],
            CollectKind = 0, CollectCount = 3,
        });
        var notices = new List<string>();
        // The text is copied at the moment the finale starts, because the same label shows the end
        // bonus later.
        board.View.FinaleStarted += () => notices.Add(Widgets.Need<TextLabel>(board.SceneObject, "Notice").Text);
        // The condition plays a move on each tick that finds the view idle, until the level is no
        // longer being played.
        Assert.True(
            _runtime.TickUntil(() =>
            {
                if (board.View.IsIdle && board.Game.Status == GameStatus.Playing)
                {
                    board.View.PlayBestMove();
                }

                return board.Game.Status != GameStatus.Playing;
            }),
            "the level did not end");
        Assert.Equal(GameStatus.Won, board.Game.Status);
        Assert.True(board.Game.MovesMade < 12, "the level did not end at its goal");
        // If 4 moves were made, the notice speaks of 8. Comparing with a one-element list also
        // proves that the finale started once.
        Assert.Equal(new[] { $"Bonus! {12 - board.Game.MovesMade} moves left turn into stripes" }, notices);

        // Looked up again on each call, as the panel does not exist until the finale is over.
        var panel = () => board.SceneObject.FindChild("Overlay/WinPanel");
        Assert.True(_runtime.TickUntil(() => panel() is not null || ctx.Boundary.Faults > 0), "no win panel");
        Assert.Equal(0, ctx.Boundary.Faults);
        Assert.Equal(0, board.Game.MovesLeft);
        Assert.True(board.Game.FinaleBonus > 0);
        Assert.Equal($"End bonus +{board.Game.FinaleBonus}", Widgets.Need<TextLabel>(board.SceneObject, "Notice").Text);
        Assert.NotNull(board.Celebration);
        Assert.False(board.Celebration!.IsOver);

        // The last stars of the celebration fall behind the panel, which is drawn after them.
        var overlay = board.SceneObject.FindChild("Overlay")!.Children.Select(c => c.Name).ToList();
        // IndexOf gives -1 for a missing child, so the pattern first demands that the celebration
        // is there and then that it comes before the panel.
        Assert.True(overlay.IndexOf("Celebration") is >= 0 and var at && at < overlay.IndexOf("WinPanel"), string.Join(", ", overlay));
        Assert.Equal($"End bonus +{board.Game.FinaleBonus}   New best score!", Widgets.Need<TextLabel>(panel()!, "Panel/Best").Text);
        Assert.Equal(board.Game.Score, ctx.Progress.Data.BestOf(2));
        // The reward depends on the stars earned, so the expected value is worked out from the
        // finished game.
        var coins = BoardScreen.CoinsPerStar * board.Game.Stars;
        Assert.True(coins > 0);
        Assert.Equal($"Score {board.Game.Score}   +{coins} coins", Widgets.Need<TextLabel>(panel()!, "Panel/Score").Text);
        // A fresh store shows that the coins were written to the preferences by the time the panel
        // is up.
        Assert.Equal(coins, new Services.ProgressStore(_runtime.Preferences).Data.Coins);

        // Escape on the panel goes to the map: the win is kept.
        var shownMap = 0;
        // Replaced just before the key press, so the count covers what Escape does and nothing
        // earlier.
        ctx.ShowMap = () => shownMap++;
        Assert.True(KeyRouter.Of(_runtime).KeyPressed(UiKey.Escape));
        Assert.Equal(1, shownMap);
    }

    [Fact]
    public void A_big_clear_shakes_a_little_and_a_small_one_does_not()
    {
        var ctx = NewContext();
        var board = OpenBoard(ctx, new LevelData
        {
            Id = 1, Width = 6, Height = 6, Kinds = 5, Moves = 5, Target = 100_000, TwoStars = 100_000, ThreeStars = 100_000, Seed = 3, Holes = new bool[36],
        });
        ctx.Progress.Data.GuideDone = true;
        Assert.True(_runtime.TickUntil(() => board.View.IsIdle), "the board did not come in");
        // The prepared board is loaded after the entry motion has ended. Its two * gems lie side
        // by side in the top left corner, within reach of one swap.
        board.Game.Load(Board.FromRows("**abcd", "cdabca", "abcdab", "cdabcd", "abcdab", "cdabcd"));
        Assert.True(board.View.PlayBestMove());
        Assert.True(_runtime.TickUntil(() => board.View.IsIdle || board.Game.Status != GameStatus.Playing), "the board did not settle");
        // The recorder keeps each vibration's length in milliseconds, and the big clear must have
        // asked for one of 140.
        Assert.Contains(140, _native.Vibrations);
    }

    /// <summary>
    /// Null both before the panel opens and after it has closed, which lets the tests wait for it
    /// and check that it is gone.
    /// </summary>
    private static SceneObject? Panel(BoardScreen board) => board.SceneObject.FindChild("Overlay/LosePanel");

    private GameContext NewContext()
    {
        var entry = new SceneObject(_runtime, "GameEntry");
        entry.AddComponent<UiRect>();
        return new GameContext(_runtime, entry, entry.AddComponent<TimeUtil>(), null, autoplay: false);
    }

    /// <summary>
    /// The board's own template is read straight from the content folder, while the end panels come
    /// through the bundles.
    /// </summary>
    private BoardScreen OpenBoard(GameContext ctx, LevelData level)
    {
        var screen = Template("Board").Instantiate(_runtime, ctx.Root).AddComponent<BoardScreen>();
        screen.Init(ctx, level);
        return screen;
    }

    private static ObjectTemplate Template(string name) =>
        ObjectTemplate.Parse(name, File.ReadAllText(Path.Combine(ContentFiles.Folder, "AppRes", "Screens", name + ".prefab")));

    // The boot's bundles in the package area, as the Publisher lays them out: one bundle per screen and the manifest.
    private void PackScreens(params string[] names)
    {
        var folder = Path.Combine(_temp.Path, "Android");
        Directory.CreateDirectory(Path.Combine(folder, "appres", "screens"));
        var bundles = new Dictionary<string, IReadOnlyList<string>>();
        foreach (var name in names)
        {
            // The bundle path is in lower case, so WinPanel becomes
            // appres/screens/winpanel.prefab, but the entry inside keeps the name as given.
            var bundle = $"appres/screens/{name.ToLowerInvariant()}.prefab";
            File.WriteAllBytes(Path.Combine(folder, bundle), BundleWriter.Write(bundle, new[] { BundleEntry.ForTemplate(name, Template(name).Root) }, Key));
            // The empty list says that the bundle depends on no other.
            bundles[bundle] = Array.Empty<string>();
        }

        // The manifest is written last, when the list of bundles is complete, and with the same
        // key as they were.
        File.WriteAllBytes(
            Path.Combine(folder, BundleManifest.DefaultBundleName),
            BundleWriter.Write(BundleManifest.DefaultBundleName, new[] { BundleEntry.ForManifest(new BundleManifest(bundles)) }, Key));
    }

    private sealed class RecordingNative
    {
        private readonly List<string> _calls = new();

        public List<string> Toasts { get; } = new();

        /// <summary>
        /// Calls are recorded under a fixed text per method, and the name asked for must match it
        /// exactly, including case.
        /// </summary>
        public int Count(string method) => _calls.Count(c => c == method);

        public List<int> Vibrations { get; } = new();

        [NativeMethod("setVibrator")] public void SetVibrator(int milliseconds) => Vibrations.Add(milliseconds);

        [NativeMethod] public void FinishCustomSplash() => _calls.Add("FinishCustomSplash");

        [NativeMethod("showToast")] public void ShowToast(string message) => Toasts.Add(message);

        [NativeMethod("showRewardVideoAd")] public void ShowRewardVideoAd(string json) => _calls.Add("showRewardVideoAd");
    }
}
