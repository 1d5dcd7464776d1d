using System.Globalization;
using Engine.Scene;
using Engine.UI;
using GameHot.Rules;
using GameHot.Services;

namespace GameHot.Screens;

/// <summary>
/// One attempt at a level: the header (moves, score, target and a star bar), the board and its boosters, the pause
/// panel, and at the end a celebration and the win panel (stars, score, the top ten) or the lose panel (a video for
/// five more moves, retry, map).
/// </summary>
public sealed class BoardScreen : Component
{
    private const string AttemptKeyPrefix = "Match.Attempts.";

    private GameContext _ctx = null!;
    private LevelData _level = null!;
    private MatchGame _game = null!;
    private BoardView _view = null!;
    private BoosterBar _boosters = null!;
    private PauseMenu _pause = null!;
    private Celebration? _celebration;
    private ScreenRect _area;
    [Widget("Header/LevelName")] private TextLabel _levelName = null!;
    [Widget("Header/Target/Value")] private TextLabel _target = null!;
    [Widget("Header/Moves/Value")] private TextLabel _moves = null!;
    [Widget("Header/Score/Value")] private TextLabel _score = null!;
    [Widget("Combo")] private TextLabel _combo = null!;
    [Widget("Notice")] private TextLabel _notice = null!;
    [Widget("Tip")] private TextLabel _tip = null!;
    [Widget("Header/Goals")] private TextLabel _goals = null!;
    [Widget("Header/Progress")] private Image _progress = null!;
    [Widget("Header/ProgressBack")] private UiRect _progressBack = null!;
    [Widget("Header/Star{0}", Count = 3, From = 1)] private Image[] _stars = null!;
    [Widget("Header/Pause")] private Button _pauseButton = null!;
    [Widget("BoardArea")] private UiRect _boardArea = null!;
    [Widget("Overlay")] private SceneObject _overlay = null!;
    private RewardedVideoOffer _video = null!;
    private SceneObject? _panel;
    private TextLabel? _videoNote;
    private int _shownMoves = -1;
    private int _shownScore = -1;
    private int _shownStars = -1;
    private int _shownCollect = -1;
    private int _shownBlockers = -1;
    private int _shownBonus;
    private float _comboTime;
    private float _noticeTime;
    private float _autoplayWait;
    private bool _finished;
    private Action? _tick;

    public MatchGame Game => _game;

    public GameContext Context => _ctx;

    /// <summary>The board on screen (the autoplayer's and a benchmark's hand).</summary>
    public BoardView View => _view;

    /// <summary>The boosters under the board.</summary>
    public BoosterBar Boosters => _boosters;

    public void Init(GameContext ctx, LevelData level)
    {
        _ctx = ctx;
        _level = level;
        var root = SceneObject;

        // Attempts are counted per level and stored, so each attempt gets a new seed that can be replayed.
        var key = AttemptKeyPrefix + level.Id.ToString(CultureInfo.InvariantCulture);
        var attempt = int.TryParse(Runtime.Preferences.GetString(key, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : 0;
        Runtime.Preferences.SetString(key, (attempt + 1).ToString(CultureInfo.InvariantCulture));
        _game = new MatchGame(level, attempt);
        _video = new RewardedVideoOffer(GrantMoves);

        // Every widget of the board and its pause panel is bound here, before anything else runs.
        var widgets = new WidgetBinder(root, "Board");
        widgets.Add(this);
        var pause = widgets.Add(new PauseMenu.Widgets());
        var boosters = widgets.Add(new BoosterBar.Widgets());
        var board = widgets.Add(new BoardView.Widgets());
        widgets.Check();
        _pause = new PauseMenu(ctx, pause);

        _levelName.Text = $"Level {level.Id}  {level.Name}";
        _target.Text = level.Target.ToString(CultureInfo.InvariantCulture);

        // The stars sit on the progress bar at their thresholds; their height and size are the template's.
        var thresholds = new[] { level.Target, level.TwoStars, level.ThreeStars };
        for (var s = 0; s < 3; s++)
        {
            var bar = _progressBack;
            var x = bar.OffsetMin.X + ((bar.OffsetMax.X - bar.OffsetMin.X) * (thresholds[s] / (float)level.ThreeStars));
            var star = _stars[s].SceneObject.GetComponent<UiRect>()!;
            var (width, height) = (star.OffsetMax.X - star.OffsetMin.X, star.OffsetMax.Y - star.OffsetMin.Y);
            star.Place(x - (width / 2), star.OffsetMin.Y, width, height);
        }

        Ui.OnClick(_pauseButton, ctx.Boundary.Guard(_pause.Open, "board pause"));
        Ui.OnEscape(this, ctx.Boundary, Back, "board escape");

        // The board's area is the template's; the view fits its cells into it.
        var area = _boardArea.Rect;
        _area = area;
        _view = new BoardView(ctx, board, _game, area);
        _view.Scored += _ => ShowCombo();
        _view.Scored += _ => ctx.Audio.Step(_game);

        // A big clear shakes the screen a little (a phone vibrates), longer than the three-step combo's nudge.
        _view.Scored += _ =>
        {
            if (_game.LastCleared >= BigClear && !_game.InFinale)
            {
                ctx.Native.Vibrate(140);
            }
        };
        _view.Combo += _ => ctx.Native.Vibrate(60);
        _view.Reshuffled += () => Notice("No moves left - shuffling!");
        _view.Settled += OnSettled;
        _view.FinaleStarted += () => Notice(_game.MovesTurned > 0 ? $"Bonus! {_game.MovesTurned} moves left turn into stripes" : "Bonus! The specials left fire");
        _boosters = new BoosterBar(ctx, boosters, _game, _view, Notice);
        ctx.Events.LevelStart(level.Id, attempt, _game.Seed, level.Moves);
        Runtime.Log.Info($"Level {level.Id} started (attempt {attempt + 1}).");
        Notice(ctx.Autoplay ? "Autoplay" : GoalsNotice(level));
        _tip.Text = Tips[(level.Id - 1) % Tips.Length];
        if (level.Id == 1 && !ctx.Progress.Data.GuideDone && !ctx.Autoplay)
        {
            _view.Guide(_game.FindBestMove());
            _view.GuideDone += () =>
            {
                ctx.Progress.Data.GuideDone = true;
                ctx.Progress.Save();
            };
            Notice("Swap the gem the pointer shows with its neighbour");
        }

        RefreshHeader();
    }

    /// <summary>The coins a win pays per star.</summary>
    public const int CoinsPerStar = 10;

    // Gems in one clearing step that count as a big combo: a special combination or a chain of specials.
    private const int BigClear = 15;

    /// <summary>The won level's burst while it plays, else none.</summary>
    public Celebration? Celebration => _celebration;

    private static readonly string[] Tips =
    {
        "Tip: four in a row makes a striped gem that clears a whole line.",
        "Tip: an L or a T shape makes a bomb that clears the gems around it.",
        "Tip: five in a row makes a colour gem: swap it to clear one colour.",
        "Tip: swap two special gems with each other for a big combination.",
        "Tip: matches low on the board start more cascades.",
        "Tip: each cascade in a row counts double, triple, and more.",
    };

    // The delegate is made once: a frame of the board allocates nothing.
    protected override void Update()
    {
        if (_ctx is not null)
        {
            _ctx.Boundary.Run(_tick ??= Tick, "board");
        }
    }

    /// <summary>The pause panel is up: the board stands still.</summary>
    public bool Paused => _pause.IsOpen;

    // Escape pauses a level in play (it never throws an attempt away); once a win is kept, or on the lose
    // panel, it goes to the map.
    private void Back()
    {
        if (_pause.IsOpen)
        {
            _pause.Back();
        }
        else if (SceneObject.Exists(_panel) || (_finished && _game.Status == GameStatus.Won))
        {
            _ctx.ShowMap();
        }
        else
        {
            _pause.Open();
        }
    }

    private void Tick()
    {
        if (_pause.IsOpen)
        {
            return;
        }

        var dt = Runtime.Time.DeltaTime;
        _view.Tick(dt);
        _celebration?.Tick(dt);
        RefreshHeader();
        TickTexts(dt);
        if (_ctx.Autoplay && !_finished && _view.IsIdle && _game.Status == GameStatus.Playing)
        {
            _autoplayWait += dt;
            if (_autoplayWait >= 0.3f)
            {
                _autoplayWait = 0;
                _view.PlayBestMove();
            }
        }
    }

    private void RefreshHeader()
    {
        if (_shownMoves != _game.MovesLeft)
        {
            _shownMoves = _game.MovesLeft;
            _moves.Text = _shownMoves.ToString(CultureInfo.InvariantCulture);
            _moves.Color = _shownMoves <= 3 ? new GuiColor(1, 0.45f, 0.4f, 1) : GuiColor.White;
        }

        if (_shownScore != _game.Score)
        {
            _shownScore = _game.Score;
            _score.Text = _shownScore.ToString(CultureInfo.InvariantCulture);
            _progress.FillAmount = Math.Min(1f, _shownScore / (float)_level.ThreeStars);
        }

        if (_shownCollect != _game.CollectLeft || _shownBlockers != _game.BlockersLeft)
        {
            (_shownCollect, _shownBlockers) = (_game.CollectLeft, _game.BlockersLeft);
            _goals.Text = GoalsLine();
            _goals.Color = _shownCollect == 0 && _shownBlockers == 0 ? new GuiColor(0.55f, 0.9f, 0.6f, 1) : new GuiColor(0.85f, 0.88f, 1f, 1);
        }

        if (_shownStars != _game.Stars)
        {
            _shownStars = _game.Stars;
            for (var s = 0; s < 3; s++)
            {
                _stars[s].Sprite = _ctx.Sprites.Get("Match", s < _shownStars ? "star_on" : "star_off");
            }
        }
    }

    // The colours of the gem kinds, as the art draws them.
    private static readonly string[] ColourNames = { "red", "yellow", "green", "blue", "purple", "cyan" };

    private static string GoalsNotice(LevelData level)
    {
        var text = $"Reach {level.Target} points in {level.Moves} moves";
        if (level.CollectKind >= 0)
        {
            text += $", clear {level.CollectCount} {ColourNames[level.CollectKind]}";
        }

        return level.BlockerCount > 0 ? text + ", break every stone" : text;
    }

    // The goals beside the score, with what is left of each; a goal that is met says so.
    private string GoalsLine()
    {
        var collect = _level.CollectKind < 0 ? string.Empty
            : _shownCollect > 0 ? $"Clear {_shownCollect} more {ColourNames[_level.CollectKind]}" : $"All {_level.CollectCount} {ColourNames[_level.CollectKind]} cleared";
        var stones = _level.BlockerCount == 0 ? string.Empty
            : _shownBlockers > 0 ? $"Break {_shownBlockers} stone{(_shownBlockers == 1 ? string.Empty : "s")}" : "Every stone broken";
        return collect.Length > 0 && stones.Length > 0 ? collect + "   " + stones : collect + stones;
    }

    private void TickTexts(float dt)
    {
        if (_comboTime > 0)
        {
            _comboTime -= dt;
            _combo.Color = _combo.Color with { A = Motion.Clamp01(_comboTime / 0.4f) };
            if (_comboTime <= 0)
            {
                _combo.Text = string.Empty;
            }
        }

        // While a won level fires what is left, the line under the board counts the bonus up.
        if (_game.InFinale && !_finished && _game.FinaleBonus != _shownBonus)
        {
            _shownBonus = _game.FinaleBonus;
            Notice("End bonus +" + _shownBonus.ToString(CultureInfo.InvariantCulture));
        }

        if (_noticeTime > 0)
        {
            // The guide's line stays until the guided move is made.
            _noticeTime -= _view.IsGuiding ? 0 : dt;
            _notice.Color = _notice.Color with { A = Motion.Clamp01(_noticeTime / 0.5f) };
        }
    }

    private void ShowCombo()
    {
        if (_game.Cascade < 2)
        {
            return;
        }

        _combo.Text = _game.Cascade >= 4 ? $"Amazing! x{_game.Cascade}" : $"Combo x{_game.Cascade}";
        _comboTime = 1.1f;
    }

    // The board's own line under the header; no toast as well, which would show the same words a second time.
    private void Notice(string text)
    {
        _notice.Text = text;
        _noticeTime = 3f;
    }

    private void OnSettled()
    {
        if (_game.Status == GameStatus.Playing || _finished)
        {
            return;
        }

        _finished = true;
        if (_game.Status == GameStatus.Won)
        {
            _combo.Text = string.Empty;
            // In the overlay, before the win panel opens there: the last stars fall behind the panel, not over it.
            _celebration = new Celebration(_ctx, _overlay, _area, _game.Stars, _game.Seed);
            _ctx.Launch(ShowWin, "win panel");
        }
        else
        {
            _ctx.Launch(ShowLose, "lose panel");
        }
    }

    private string ResultLine(bool won) => AutoplayReport.Line(_level.Id, won, _game.Score, _game.MovesMade, _game.Stars);

    private async Task ShowWin()
    {
        var progress = _ctx.Progress.Data;
        var best = progress.Record(_level.Id, _game.Score, _game.Stars);

        // Every win pays a little towards the boosters, in the same write as the win.
        var coins = CoinsPerStar * _game.Stars;
        progress.Coins += coins;
        _ctx.Progress.Save();
        _ctx.Events.LevelWin(_level.Id, _game.Score, _game.Stars, _game.MovesMade, best);
        _ctx.Audio.Win();
        Runtime.Log.Info(ResultLine(true));
        if (_ctx.Autoplay)
        {
            _ctx.AutoplayLevel = Math.Min(LevelSource.Count, _level.Id + 1);
        }

        // The progress is kept first; the panel waits for the celebration's word, in game time.
        await Runtime.Tasks.Delay(Celebration.WordLength);
        if (!SceneObject.Exists(SceneObject))
        {
            return;
        }

        var panel = await OpenPanel("WinPanel");
        var win = WidgetBinder.Bind(new WinPanelWidgets(), panel, "WinPanel");
        for (var s = 0; s < 3; s++)
        {
            win.Stars[s].Sprite = _ctx.Sprites.Get("Match", s < _game.Stars ? "star_on" : "star_off");
        }

        win.Score.Text = coins > 0 ? $"Score {_game.Score}   +{coins} coins" : $"Score {_game.Score}";
        var bestLine = best ? "New best score!" : $"Best {progress.BestOf(_level.Id)}";
        win.Best.Text = _game.FinaleBonus > 0 ? $"End bonus +{_game.FinaleBonus}   {bestLine}" : bestLine;
        var next = _level.Id < LevelSource.Count ? _level.Id + 1 : 0;
        win.NextText.Text = next > 0 ? "Next" : "Map";
        Ui.OnClick(win.Next, _ctx.Boundary.Guard(() => GoTo(next), "win next"));
        Ui.OnClick(win.Map, _ctx.Boundary.Guard(_ctx.ShowMap, "win map"));
        var top = win.Top;
        top.Text = "Connecting...";
        top.Alignment = TextAlignment.Center;

        var name = PlayerName();
        await _ctx.Leaderboard.Submit(_level.Id, _game.Score, name);
        var entries = await _ctx.Leaderboard.Top(_level.Id);
        if (!SceneObject.Exists(panel))
        {
            return;
        }

        top.Text = entries is null ? "Leaderboard offline" : entries.Count == 0 ? "No scores yet" : FormatTop(entries, name);
        top.Alignment = entries is { Count: > 0 } ? TextAlignment.Top : TextAlignment.Center;
        if (_ctx.Autoplay)
        {
            await Task.Yield();
            _ctx.Launch(AutoplayContinue, "autoplay next");
        }
    }

    private async Task AutoplayContinue()
    {
        // A moment on the panel, in game time, then on to the map and the next level.
        await Runtime.Tasks.Delay(1.2f);
        if (SceneObject.Exists(SceneObject))
        {
            _ctx.ShowMap();
        }
    }

    private static string FormatTop(IReadOnlyList<LeaderboardEntry> entries, string me)
    {
        var lines = new System.Text.StringBuilder();
        foreach (var e in entries)
        {
            var name = e.Name == me ? e.Name + " (you)" : e.Name;
            lines.Append(CultureInfo.InvariantCulture, $"{e.Rank,2}. {name,-20} {e.Score,7}").Append('\n');
        }

        return lines.ToString().TrimEnd('\n');
    }

    private string PlayerName() => NameEntry.NameFor(_ctx);

    private async Task ShowLose()
    {
        _ctx.Events.LevelLose(_level.Id, _game.Score, _game.MovesMade);
        _ctx.Audio.Lose();
        Runtime.Log.Info(ResultLine(false));
        var panel = await OpenPanel("LosePanel");
        var lose = WidgetBinder.Bind(new LosePanelWidgets(), panel, "LosePanel");
        _videoNote = lose.VideoNote;
        lose.Score.Text = $"Score {_game.Score}";
        lose.Need.Text = MissedGoal();
        Ui.OnClick(lose.Video, _ctx.Boundary.Guard(WatchVideo, "video"));
        Ui.OnClick(lose.Retry, _ctx.Boundary.Guard(() => GoTo(_level.Id), "retry"));
        Ui.OnClick(lose.Map, _ctx.Boundary.Guard(_ctx.ShowMap, "lose map"));
        if (_ctx.Autoplay)
        {
            await Runtime.Tasks.Delay(1.2f);
            if (SceneObject.Exists(panel) && !_video.IsShowing && _game.Status == GameStatus.Lost)
            {
                GoTo(_level.Id);
            }
        }
    }

    private string MissedGoal() =>
        _game.Score < _level.Target ? $"Target {_level.Target}: {_level.Target - _game.Score} to go"
        : _game.CollectLeft > 0 ? $"{_game.CollectLeft} {ColourNames[_level.CollectKind]} still to clear"
        : $"{_game.BlockersLeft} stone{(_game.BlockersLeft == 1 ? string.Empty : "s")} still to break";

    private void WatchVideo()
    {
        if (!_video.Begin())
        {
            return;
        }

        SetVideoNote("The video is starting...");
        var asked = _ctx.Native.ShowRewardedVideo(
            _ => _ctx.Boundary.Run(_video.OnRewarded, "video reward"),
            _ => _ctx.Boundary.Run(OnVideoClosed, "video close"),
            error => _ctx.Boundary.Run(() => OnVideoFailed(error), "video error"));
        if (!asked)
        {
            OnVideoFailed("no video service");
        }
    }

    private void GrantMoves(int moves)
    {
        _game.AddMoves(moves);
        _ctx.Events.VideoReward(_level.Id, moves);
    }

    private void OnVideoClosed()
    {
        if (!_video.OnClosed())
        {
            SetVideoNote("Watch the whole video to get the moves.");
            return;
        }

        // The moves were granted on the reward; the attempt goes on.
        _finished = false;
        ClosePanel();
        Notice($"+{RewardedVideoOffer.ExtraMoves} moves!");
    }

    private void OnVideoFailed(string error)
    {
        _video.OnFailed();
        SetVideoNote("No video available right now.");
        Runtime.Log.Info("Rewarded video failed: " + error);
    }

    private void SetVideoNote(string text)
    {
        if (SceneObject.Exists(_panel) && _videoNote is { IsDestroyed: false } note)
        {
            note.Text = text;
        }
    }

    private void GoTo(int level)
    {
        if (level <= 0)
        {
            _ctx.ShowMap();
        }
        else if (LevelSource.IsPackLevel(level) && !_ctx.Levels.HasPack)
        {
            // The map fetches the pack with its progress bar, then opens the level.
            _ctx.PendingLevel = level;
            _ctx.ShowMap();
        }
        else
        {
            _ctx.StartLevel(level);
        }
    }

    private async Task<SceneObject> OpenPanel(string name)
    {
        ClosePanel();
        var panel = await _ctx.Screens.Open(name, _overlay);
        _panel = panel;
        return panel;
    }

    private void ClosePanel()
    {
        if (SceneObject.Exists(_panel))
        {
            _panel!.Destroy();
        }

        _panel = null;
        _videoNote = null;
    }
}
