/*
 * Runs the level map: it binds the widgets, draws the level nodes from stored progress, and leads
 * taps, autoplay and a pending level through OpenLevel. Init must come first, and Update does
 * nothing until it has set the context. OpenLevel starts a level at once or, when the level
 * belongs to a pack not yet loaded, sends it to FetchPack, which calls OpenLevel again after a
 * successful download. Awaited work checks that the screen still exists before it repaints, and
 * fetches also compare a ticket, so a late answer cannot open a level the player has left.
 */
using Engine.Scene;
using Engine.UI;
using GameHot.Services;

namespace GameHot.Screens;

/// <summary>
/// The level map: twelve levels on a winding path with their stars and locks from the stored progress, the
/// coins, the daily reward, and the level pack's download when a pack level is opened the first time.
/// </summary>
public sealed class MapScreen : Component
{
    private const float NodeSize = 92;
    private GameContext _ctx = null!;
    [Widget("Back")] private Button _back = null!;
    [Widget("Daily")] private Button _daily = null!;
    [Widget("Daily")] private Image _dailyImage = null!;
    [Widget("Daily/Text")] private TextLabel _dailyText = null!;
    [Widget("Status")] private TextLabel _status = null!;
    [Widget("CoinBar/Value")] private TextLabel _coins = null!;
    [Widget("Levels")] private SceneObject _levels = null!;
    [Widget("PackPanel")] private SceneObject _packPanel = null!;
    [Widget("PackPanel/Panel/BarFill")] private Image _packFill = null!;
    [Widget("PackPanel/Panel/Message")] private TextLabel _packMessage = null!;
    [Widget("PackPanel/Panel/Retry")] private Button _packRetryButton = null!;
    [Widget("PackPanel/Panel/Cancel")] private Button _packCancel = null!;
    private SceneObject _packRetry = null!;
    /// <summary>
    /// The level of the latest fetch, kept so that Retry can ask for the same one.
    /// </summary>
    private int _pendingLevel;
    private NameEntry _name = null!;

    // Bumped by every fetch and by leaving the panel: a fetch opens its level only while it is still the one asked for.
    private int _fetchTicket;
    private float _autoplayWait;
    /// <summary>
    /// Set when a level starts and not cleared in this class, so from then on this map opens no
    /// second level.
    /// </summary>
    private bool _busy;
    /// <summary>
    /// Kept so that Update does not create a new delegate each frame.
    /// </summary>
    private Action? _tick;

    public void Init(GameContext ctx)
    {
        _ctx = ctx;

        // Every widget of the map and its name panel is bound here, before anything else runs.
        var widgets = new WidgetBinder(SceneObject, "LevelMap");
        widgets.Add(this);
        var name = NameEntry.Bind(widgets);
        widgets.Check();

        _packRetry = _packRetryButton.SceneObject;
        Ui.OnClick(_back, ctx.Boundary.Guard(ctx.ShowTitle, "map back"));
        Ui.OnEscape(this, ctx.Boundary, Back, "map escape");
        Ui.OnClick(_daily, ctx.Boundary.Guard(() => ctx.Launch(ClaimDaily, "daily reward"), "daily reward"));
        // The inner lambda reads _pendingLevel when Retry is tapped, not when the button is bound.
        Ui.OnClick(_packRetryButton, ctx.Boundary.Guard(() => ctx.Launch(() => FetchPack(_pendingLevel), "level pack"), "pack retry"));
        Ui.OnClick(_packCancel, ctx.Boundary.Guard(ClosePackPanel, "pack cancel"));
        _name = new NameEntry(ctx, name);
        _name.Listen(this);
        BuildLevels(_levels);
        Refresh();
        if (ctx.PendingLevel > 0 && !ctx.Autoplay)
        {
            var pending = ctx.PendingLevel;
            // Cleared before the level is opened, so the next map does not open it again.
            ctx.PendingLevel = 0;
            OpenLevel(pending);
        }

        // The daily reward needs the server's day; ask once when the map opens.
        if (!ctx.Clock.IsSynced)
        {
            ctx.Launch(
                async () =>
                {
                    await ctx.Clock.Sync();
                    // The player may have left the map during the wait. The sync's result is not
                    // needed here, since Refresh shows either state from Clock.Now.
                    if (SceneObject.Exists(SceneObject))
                    {
                        Refresh();
                    }
                },
                "server time");
        }
    }

    protected override void Update()
    {
        if (_ctx is not null)
        {
            _ctx.Boundary.Run(_tick ??= Tick, "map");
        }
    }

    private void Tick()
    {
        // The wait stands still while the pack panel is open, so autoplay does not start another
        // fetch on top of it.
        if (!_ctx.Autoplay || _busy || _packPanel.ActiveSelf)
        {
            return;
        }

        _autoplayWait += Runtime.Time.DeltaTime;
        if (_autoplayWait >= 2f)
        {
            _autoplayWait = 0;
            // With AutoplayLevel 9 and levels unlocked up to 4, this opens level 4.
            OpenLevel(Math.Min(_ctx.AutoplayLevel, _ctx.Progress.Data.Unlocked));
        }
    }

    /// <summary>The name panel (the leaderboard's name).</summary>
    public NameEntry NamePanel => _name;

    // Escape closes the open panel first, then goes back to the title like the back button.
    private void Back()
    {
        if (_name.IsOpen)
        {
            _name.Close();
        }
        else if (_packPanel.ActiveSelf)
        {
            ClosePackPanel();
        }
        else
        {
            _ctx.ShowTitle();
        }
    }

    private void Refresh()
    {
        var data = _ctx.Progress.Data;
        _coins.Text = data.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var now = _ctx.Clock.Now;
        var daily = _daily;
        var dailyImage = _dailyImage;
        var available = DailyReward.IsAvailable(data, now);
        // An unknown time does not count as claimed, so the button stays enabled and a tap can try
        // the server again.
        var claimedToday = now is not null && !available;
        daily.Interactable = !claimedToday;
        dailyImage.Color = claimedToday ? new GuiColor(0.55f, 0.55f, 0.6f, 1) : GuiColor.White;
        _dailyText.Text = claimedToday ? "Come back tomorrow" : $"Daily reward  +{DailyReward.Coins}";
        _status.Text = now is null
            ? "Connecting to the server for today's reward..."
            : claimedToday ? $"{data.StarsTotal()} stars collected" : "Your daily coins are ready!";
    }

    private async Task ClaimDaily()
    {
        // The clock is synced on each claim, even if it was synced when the map opened, and
        // without an answer nothing is claimed.
        if (!await _ctx.Clock.Sync())
        {
            _ctx.Native.Toast("The daily reward needs a connection to the game server.");
            _status.Text = "Offline: the daily reward needs the server.";
            return;
        }

        if (!SceneObject.Exists(SceneObject))
        {
            return;
        }

        // Progress is saved only when the claim succeeds.
        if (DailyReward.TryClaim(_ctx.Progress.Data, _ctx.Clock.Now))
        {
            _ctx.Progress.Save();
            _ctx.Native.Toast($"+{DailyReward.Coins} coins! See you tomorrow.");
        }
        else
        {
            _ctx.Native.Toast("Today's reward is already yours. Come back tomorrow!");
        }

        Refresh();
    }

    /// <summary>
    /// Called once from Init. Refresh does not touch the nodes, so locks, stars and path colours
    /// show the progress as it was when the map opened.
    /// </summary>
    private void BuildLevels(SceneObject area)
    {
        var rect = UiRect.RectOf(area);
        var columns = new[] { 0.2f, 0.5f, 0.8f };
        var rows = 4;
        var rowHeight = rect.Height / rows;
        var points = new (float X, float Y)[LevelSource.Count];
        for (var i = 0; i < LevelSource.Count; i++)
        {
            var row = i / 3;
            // Odd rows run right to left, so the path winds. Level 3 (i = 2) is in the right
            // column, and level 4 (i = 3) gets 2 - 0 = 2, right above it.
            var col = row % 2 == 0 ? i % 3 : 2 - (i % 3);
            // Row 0 is at the bottom, as Y grows downwards. Four rows of three hold twelve levels;
            // a fifth row would land above the area.
            points[i] = (rect.Width * columns[col], (rowHeight * (rows - 1 - row)) + (rowHeight / 2));
        }

        // The path first, so the nodes sit on it.
        for (var i = 0; i + 1 < points.Length; i++)
        {
            // Three dots in the open stretch between two nodes, none half under a node.
            for (var d = 1; d <= 3; d++)
            {
                // Gives 0.35, 0.5 and 0.65 of the way from one node to the next.
                var t = 0.2f + (d * 0.15f);
                var (dot, dotRect) = Ui.Make(area, "Path");
                var x = Motion.Lerp(points[i].X, points[i + 1].X, t);
                var y = Motion.Lerp(points[i].Y, points[i + 1].Y, t);
                dotRect.Place(x - 5, y - 5, 10, 10);
                // Gold when the node at the far end is unlocked: this stretch leads to level i +
                // 2. With 4 unlocked, the stretches for i = 0 to 2 are gold.
                Ui.AddImage(dot, null, i + 1 < _ctx.Progress.Data.Unlocked ? new GuiColor(1f, 0.8f, 0.3f, 0.9f) : new GuiColor(0.35f, 0.4f, 0.65f, 0.8f));
            }
        }

        var data = _ctx.Progress.Data;
        for (var i = 0; i < points.Length; i++)
        {
            // Declared inside the loop so that each click handler keeps its own level number.
            var id = i + 1;
            var locked = id > data.Unlocked;
            var stars = data.StarsOf(id);
            var (node, nodeRect) = Ui.Make(area, "Level" + id);
            nodeRect.Place(points[i].X - (NodeSize / 2), points[i].Y - (NodeSize / 2), NodeSize, NodeSize);
            // The node's image takes the taps for its button. Locked nodes get a button too, and
            // OnLevel answers them with a hint.
            Ui.AddImage(node, _ctx.Sprites.Get("Match", locked ? "node_locked" : stars > 0 ? "node_done" : "node_open"), raycast: true);
            var button = node.AddComponent<Button>();
            button.Click.AddListener(_ctx.Boundary.Guard(() => OnLevel(id), "level button"));
            var (label, labelRect) = Ui.Make(node, "Number");
            labelRect.Place(0, 12, NodeSize, NodeSize - 30);
            Ui.AddText(label, locked ? string.Empty : id.ToString(System.Globalization.CultureInfo.InvariantCulture), 38);
            if (locked)
            {
                var (lockObj, lockRect) = Ui.Make(node, "Lock");
                lockRect.Place((NodeSize / 2) - 22, (NodeSize / 2) - 24, 44, 44);
                Ui.AddImage(lockObj, _ctx.Sprites.Get("Match", "lock"));
            }
            else if (LevelSource.IsPackLevel(id) && !_ctx.Levels.HasPack && !Runtime.Preferences.HasKey(LevelSource.FetchedKey))
            {
                // The tag shows only on unlocked pack levels while the pack is neither loaded nor
                // marked as fetched on this device.
                var (tag, tagRect) = Ui.Make(node, "Pack");
                tagRect.Place(0, -18, NodeSize, 18);
                Ui.AddText(tag, "download", 14, new GuiColor(0.8f, 0.85f, 1f, 1f));
            }

            if (data.BestOf(id) > 0)
            {
                var (best, bestRect) = Ui.Make(node, "Best");
                bestRect.Place(-20, NodeSize + 16, NodeSize + 40, 20);
                Ui.AddText(best, "Best " + data.BestOf(id).ToString(System.Globalization.CultureInfo.InvariantCulture), 15, new GuiColor(1f, 0.86f, 0.45f, 1f));
            }

            for (var s = 0; s < 3; s++)
            {
                var (star, starRect) = Ui.Make(node, "Star" + (s + 1));
                // The row starts 4 pixels in and takes 3 x 28 = 84 of the node's 92, with the
                // middle star raised by 6.
                starRect.Place((NodeSize / 2) - 42 + (s * 28), NodeSize - 14 - (s == 1 ? 6 : 0), 28, 28);
                Ui.AddImage(star, _ctx.Sprites.Get("Match", s < stars ? "star_on" : "star_off"));
            }
        }
    }

    private void OnLevel(int id)
    {
        if (id > _ctx.Progress.Data.Unlocked)
        {
            _ctx.Native.Toast($"Win level {id - 1} to open level {id}.");
            return;
        }

        OpenLevel(id);
    }

    private void OpenLevel(int id)
    {
        if (_busy)
        {
            return;
        }

        // FetchPack comes back here once the pack is there. _busy is still false during the
        // download, or that second call would be dropped.
        if (LevelSource.IsPackLevel(id) && !_ctx.Levels.HasPack)
        {
            _ctx.Launch(() => FetchPack(id), "level pack");
            return;
        }

        _busy = true;
        _ctx.StartLevel(id);
    }

    // The download goes on in the background (its files are wanted anyway); only the level is not opened.
    private void ClosePackPanel()
    {
        // The running fetch now holds an old ticket, so it can neither update the panel nor open
        // its level.
        _fetchTicket++;
        _packPanel.SetActive(false);
    }

    private async Task FetchPack(int id)
    {
        // If a first fetch holds ticket 1 and a second takes 2, the first finds 1 != 2 on its
        // return and leaves the panel to the second.
        var ticket = ++_fetchTicket;
        _pendingLevel = id;
        _packPanel.SetActive(true);
        _packRetry.SetActive(false);
        _packFill.FillAmount = 0;

        // Once fetched the files are on disk and only checked against the list (a changed one is fetched again).
        var verb = Runtime.Preferences.HasKey(LevelSource.FetchedKey) ? "Loading" : "Downloading";
        _packMessage.Text = $"{verb} levels 7-12...";
        var ok = await _ctx.Levels.FetchPack((done, total) =>
        {
            // Progress from an outdated fetch must not overwrite the bar of the current one.
            if (ticket == _fetchTicket && SceneObject.Exists(SceneObject))
            {
                _packFill.FillAmount = done / (float)total;
                _packMessage.Text = $"{verb} levels 7-12...  {done}/{total}";
            }
        });
        if (ok)
        {
            // Recorded before the ticket check, so a download that finishes after the panel was
            // closed still counts. Only the key's presence is tested, not its value.
            Runtime.Preferences.SetString(LevelSource.FetchedKey, "1");
        }

        if (!SceneObject.Exists(SceneObject) || ticket != _fetchTicket)
        {
            return;
        }

        if (!ok)
        {
            _packMessage.Text = "The level pack could not be downloaded.\nCheck the connection and try again.";
            // The panel stays open after a failure, so the player can retry or cancel.
            _packRetry.SetActive(true);
            return;
        }

        _packPanel.SetActive(false);
        OpenLevel(id);
    }
}
