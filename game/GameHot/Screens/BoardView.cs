using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using GameHot.Rules;

namespace GameHot.Screens;

/// <summary>
/// The board on screen: a tile per cell (the pointer's target), a gem image per cell that moves, shrinks and fades in
/// phases (swap, clear, fall, shuffle) eased on game time, score pops, the selection and the hint. A swap is a drag
/// from a gem towards its neighbour, or a click on each; one asked for while a phase runs is made once the board is
/// still. The hammer, the shuffle, the guided first move and a won level's end play here too. All objects
/// are made once per level; a frame allocates nothing. This file builds the board; the player's input is in
/// BoardView.Input.cs, the phases in BoardView.Animation.cs, the gems' motion in <see cref="GemMotion"/>, the
/// points in <see cref="ScorePops"/> and the specials' effects in <see cref="SpecialEffects"/>.
/// </summary>
public sealed partial class BoardView
{
    public const float HintDelay = 5f;

    private const float SwapTime = 0.16f;
    private const float ClearTime = 0.24f;
    private const float ShuffleTime = 0.4f;
    private const float FinaleTime = 0.45f;
    private const float GemClipMargin = 8f;

    // How far (in cells) a drag goes before it counts as a swap in its direction.
    private const float DragThreshold = 0.35f;

    private readonly GameContext _ctx;
    private readonly MatchGame _game;
    private readonly Board _board;
    private readonly float _cell;
    private readonly float _left;
    private readonly float _top;
    private readonly GemMotion _motion;
    private readonly Image[] _gemImages;

    // Per cell the image of its blocker, or none.
    private readonly Image?[] _blockers;
    private readonly Sprite?[] _plain = new Sprite?[LevelData.MaxKinds];
    private readonly Sprite?[] _row = new Sprite?[LevelData.MaxKinds];
    private readonly Sprite?[] _column = new Sprite?[LevelData.MaxKinds];
    private readonly Sprite?[] _bomb = new Sprite?[LevelData.MaxKinds];
    private readonly Sprite? _colour;
    private readonly (UiRect Rect, Image Image) _select;
    private readonly (UiRect Rect, Image Image) _hintA;
    private readonly (UiRect Rect, Image Image) _hintB;
    private readonly ScorePops _pops;
    private Phase _phase = Phase.Idle;
    private float _phaseTime;
    private float _phaseLength;
    private int _selected = -1;
    private int _swapA = -1;
    private int _swapB = -1;
    private float _idle;
    private Move _hint = Move.None;
    private int _dragFrom = -1;
    private bool _dragged;
    private bool _finaleAnnounced;
    private Move _queued = Move.None;
    private MoveGuide? _guide;
    private readonly SceneObject _effects;
    private readonly SpecialEffects _fx;

    // What each cell's gem image shows: a fired or cleared gem is gone from the rules before its effect is drawn.
    private readonly int[] _shownKind;
    private readonly Special[] _shownSpecial;

    public BoardView(GameContext ctx, Widgets widgets, MatchGame game, ScreenRect area)
    {
        _ctx = ctx;
        _game = game;
        _board = game.Board;
        _cell = MathF.Floor(MathF.Min(area.Width / _board.Width, area.Height / _board.Height));
        _left = area.X + ((area.Width - (_cell * _board.Width)) / 2);
        _top = area.Y;
        var n = _board.Count;
        var gemRects = new UiRect[n];
        _gemImages = new Image[n];
        _blockers = new Image?[n];
        _shownKind = new int[n];
        _shownSpecial = new Special[n];
        for (var k = 0; k < LevelData.MaxKinds; k++)
        {
            _plain[k] = ctx.Sprites.Get("Gems", $"gem{k}");
            _row[k] = ctx.Sprites.Get("Gems", $"gem{k}_row");
            _column[k] = ctx.Sprites.Get("Gems", $"gem{k}_col");
            _bomb[k] = ctx.Sprites.Get("Gems", $"gem{k}_bomb");
        }

        _colour = ctx.Sprites.Get("Gems", "colour");
        var frame = widgets.Frame;
        frame.Place(_left - 12, _top - 12, (_cell * _board.Width) + 24, (_cell * _board.Height) + 24);

        var tiles = widgets.Tiles;
        var gems = widgets.Gems.SceneObject;

        // New gems fall in from above the board: the gems' layer clips them to the board, a little past its cells
        // so a special that swells at the edge keeps its rim. Gems are placed relative to this rectangle.
        widgets.Gems.Place(_left - GemClipMargin, _top - GemClipMargin, (_cell * _board.Width) + (2 * GemClipMargin), (_cell * _board.Height) + (2 * GemClipMargin));
        gems.AddComponent<UiMask>();
        var effects = widgets.Effects;
        var tile = ctx.Sprites.Get("Gems", "tile");
        var tileAlt = ctx.Sprites.Get("Gems", "tile_alt");
        var blocker = ctx.Sprites.Get("Gems", "blocker");

        // Blocked cells get a gem too, hidden until the blocker is broken and gems fall in.
        for (var c = 0; c < n; c++)
        {
            if (!_board.IsFloor(c))
            {
                continue;
            }

            var (x, y) = (_board.X(c), _board.Y(c));
            var (tileObj, tileRect) = Ui.Make(tiles, "Cell" + c);
            tileRect.Place(_left + (x * _cell) + 1, _top + (y * _cell) + 1, _cell - 2, _cell - 2);
            Ui.AddImage(tileObj, (x + y) % 2 == 0 ? tile : tileAlt, raycast: true);
            var cell = c;
            var button = tileObj.AddComponent<Button>();
            button.Click.AddListener(ctx.Boundary.Guard(() => Click(cell), "board click"));
            button.PointerDown.AddListener(_ => (_dragFrom, _dragged) = (cell, false));
            button.Drag.AddListener(p => ctx.Boundary.Run(() => Drag(cell, p), "board drag"));

            var (gemObj, gemRect) = Ui.Make(gems, "Gem" + c);
            gemRects[c] = gemRect;
            _gemImages[c] = Ui.AddImage(gemObj, null);
            if (_board.IsBlocker(c))
            {
                _gemImages[c].Enabled = false;
                var (blockObj, blockRect) = Ui.Make(tiles, "Blocker" + c);
                blockRect.Place(_left + (x * _cell) + 2, _top + (y * _cell) + 2, _cell - 4, _cell - 4);
                _blockers[c] = Ui.AddImage(blockObj, blocker);
            }
        }

        var ring = ctx.Sprites.Get("Gems", "hint");
        _effects = effects;
        _select = MakeRing(effects, "Selection", ring, new GuiColor(1, 1, 1, 1));
        _hintA = MakeRing(effects, "HintA", ring, new GuiColor(1, 0.95f, 0.5f, 1));
        _hintB = MakeRing(effects, "HintB", ring, new GuiColor(1, 0.95f, 0.5f, 1));
        _fx = new SpecialEffects(effects, ring, _left, _top, _cell, _board.Width, _board.Height);
        _pops = new ScorePops(effects, _left, _left + (_cell * _board.Width));
        _motion = new GemMotion(_board, _cell, GemClipMargin, gemRects, _gemImages);

        for (var c = 0; c < n; c++)
        {
            if (_board.IsCell(c))
            {
                _motion.Rest(c);
                Refresh(c);
            }
        }

        Begin(Phase.Shuffle, ShuffleTime);
        for (var c = 0; c < n; c++)
        {
            if (_board.IsCell(c))
            {
                _motion.FromS[c] = 0.2f;
                _motion.FromA[c] = 0;
            }
        }
    }

    /// <summary>The layers of the board's template the view builds into.</summary>
    public sealed class Widgets
    {
        [Widget("Frame")] public UiRect Frame = null!;
        [Widget("Tiles")] public SceneObject Tiles = null!;
        [Widget("Gems")] public UiRect Gems = null!;
        [Widget("Effects")] public SceneObject Effects = null!;
    }

    private enum Phase
    {
        Idle,
        Swap,
        SwapOut,
        SwapBack,
        Clear,
        Fall,
        Shuffle,
        Finale,
    }

    /// <summary>The board is still and takes clicks.</summary>
    public bool IsIdle => _phase == Phase.Idle && _game.IsSettled;

    /// <summary>Raised once per move when its chain of clears reaches three.</summary>
    public event Action<int>? Combo;

    /// <summary>Raised after each clearing step, with its points.</summary>
    public event Action<int>? Scored;

    /// <summary>Raised when a move has settled (the game may have ended).</summary>
    public event Action? Settled;

    /// <summary>Raised when a stuck board was reshuffled.</summary>
    public event Action? Reshuffled;

    /// <summary>Raised when a won level's end begins firing what is left.</summary>
    public event Action? FinaleStarted;

    /// <summary>Raised when the armed hammer has struck a gem.</summary>
    public event Action? Smashed;

    /// <summary>Raised when the guided move has been made.</summary>
    public event Action? GuideDone;

    /// <summary>A guided move is waiting: no other swap, and no booster, is taken.</summary>
    public bool IsGuiding => _guide is not null;

    /// <summary>Takes only <paramref name="move"/> until it is made, with a pointer showing it.</summary>
    public void Guide(Move move)
    {
        if (move.IsNone)
        {
            return;
        }

        _guide?.Remove();
        _guide = new MoveGuide(_effects, _ctx, move, CentreOf(move.A), CentreOf(move.B), _cell);
    }

    private (float X, float Y) CentreOf(int cell) => (_left + ((_board.X(cell) + 0.5f) * _cell), _top + ((_board.Y(cell) + 0.5f) * _cell));

    /// <summary>The next click on a gem smashes it instead of selecting it.</summary>
    public bool HammerArmed { get; set; }

    /// <summary>The shuffle booster: the gems fly to new places. False while the board is busy.</summary>
    public bool ShuffleGems()
    {
        if (!IsIdle || !_game.Shuffle())
        {
            return false;
        }

        Select(-1);
        HideHint();
        StartShuffle(0.3f);
        return true;
    }

    /// <summary>Plays the move finder's best move (the autoplayer's hand).</summary>
    public bool PlayBestMove()
    {
        var move = _game.FindBestMove();
        if (move.IsNone || !IsIdle)
        {
            return false;
        }

        _selected = -1;
        Swap(move.A, move.B);
        return true;
    }

    private void RefreshAll()
    {
        for (var c = 0; c < _board.Count; c++)
        {
            if (_board.IsCell(c))
            {
                Refresh(c);
            }
        }
    }

    private void Refresh(int c)
    {
        var kind = _board.Kind(c);
        _shownKind[c] = kind;
        _shownSpecial[c] = kind == Board.Empty ? Special.None : _board.SpecialAt(c);
        _gemImages[c].Sprite = kind == Board.Empty ? null : _board.SpecialAt(c) switch
        {
            Special.Colour => _colour,
            Special.StripedRow => _row[kind],
            Special.StripedColumn => _column[kind],
            Special.Bomb => _bomb[kind],
            _ => _plain[kind],
        };
        _gemImages[c].Enabled = kind != Board.Empty;
    }

    private (UiRect, Image) MakeRing(SceneObject parent, string name, Sprite? sprite, GuiColor color)
    {
        var (obj, rect) = Ui.Make(parent, name);
        var image = Ui.AddImage(obj, sprite, color);
        obj.SetActive(false);
        return (rect, image);
    }
}
