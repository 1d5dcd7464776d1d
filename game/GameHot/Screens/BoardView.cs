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
/// are made once per level; a frame allocates nothing.
/// </summary>
public sealed class BoardView
{
    public const float HintDelay = 5f;

    private const float SwapTime = 0.16f;
    private const float ClearTime = 0.24f;
    private const float ShuffleTime = 0.4f;
    private const float FinaleTime = 0.45f;
    private const int PopCount = 6;
    private const float GemClipMargin = 8f;

    // How far (in cells) a drag goes before it counts as a swap in its direction.
    private const float DragThreshold = 0.35f;

    private readonly GameContext _ctx;
    private readonly MatchGame _game;
    private readonly Board _board;
    private readonly float _cell;
    private readonly float _left;
    private readonly float _top;
    private readonly UiRect[] _gemRects;
    private readonly Image[] _gemImages;

    // Per cell the image of its blocker, or none.
    private readonly Image?[] _blockers;
    private readonly float[] _fromX, _fromY, _fromS, _fromA, _toX, _toY, _toS, _toA;
    private readonly Sprite?[] _plain = new Sprite?[LevelData.MaxKinds];
    private readonly Sprite?[] _row = new Sprite?[LevelData.MaxKinds];
    private readonly Sprite?[] _column = new Sprite?[LevelData.MaxKinds];
    private readonly Sprite?[] _bomb = new Sprite?[LevelData.MaxKinds];
    private readonly Sprite? _colour;
    private readonly (UiRect Rect, Image Image) _select;
    private readonly (UiRect Rect, Image Image) _hintA;
    private readonly (UiRect Rect, Image Image) _hintB;
    private readonly (UiRect Rect, TextLabel Label)[] _pops = new (UiRect, TextLabel)[PopCount];
    private readonly float[] _popAge = new float[PopCount];
    private readonly (float X, float Y)[] _popAt = new (float, float)[PopCount];
    private Phase _phase = Phase.Idle;
    private float _phaseTime;
    private float _phaseLength;
    private int _selected = -1;
    private int _swapA = -1;
    private int _swapB = -1;
    private float _idle;
    private Move _hint = Move.None;
    private int _nextPop;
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

    public BoardView(GameContext ctx, SceneObject root, MatchGame game, ScreenRect area)
    {
        _ctx = ctx;
        _game = game;
        _board = game.Board;
        _cell = MathF.Floor(MathF.Min(area.Width / _board.Width, area.Height / _board.Height));
        _left = area.X + ((area.Width - (_cell * _board.Width)) / 2);
        _top = area.Y;
        var n = _board.Count;
        _gemRects = new UiRect[n];
        _gemImages = new Image[n];
        _blockers = new Image?[n];
        _fromX = new float[n];
        _fromY = new float[n];
        _fromS = new float[n];
        _fromA = new float[n];
        _toX = new float[n];
        _toY = new float[n];
        _toS = new float[n];
        _toA = new float[n];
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
        var frame = Ui.Need<UiRect>(root, "Frame");
        frame.Place(_left - 12, _top - 12, (_cell * _board.Width) + 24, (_cell * _board.Height) + 24);

        var tiles = Ui.NeedObject(root, "Tiles");
        var gems = Ui.NeedObject(root, "Gems");

        // New gems fall in from above the board: the gems' layer clips them to the board, a little past its cells
        // so a special that swells at the edge keeps its rim. Gems are placed relative to this rectangle.
        gems.GetComponent<UiRect>()!.Place(_left - GemClipMargin, _top - GemClipMargin, (_cell * _board.Width) + (2 * GemClipMargin), (_cell * _board.Height) + (2 * GemClipMargin));
        gems.AddComponent<UiMask>();
        var effects = Ui.NeedObject(root, "Effects");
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
            _gemRects[c] = gemRect;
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
        for (var i = 0; i < PopCount; i++)
        {
            var (pop, popRect) = Ui.Make(effects, "Pop" + i);
            _pops[i] = (popRect, Ui.AddText(pop, string.Empty, 30, new GuiColor(1, 0.95f, 0.6f, 0)));
            pop.SetActive(false);
        }

        for (var c = 0; c < n; c++)
        {
            if (_board.IsCell(c))
            {
                Rest(c);
                Refresh(c);
            }
        }

        Begin(Phase.Shuffle, ShuffleTime);
        for (var c = 0; c < n; c++)
        {
            if (_board.IsCell(c))
            {
                _fromS[c] = 0.2f;
                _fromA[c] = 0;
            }
        }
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

    public void Tick(float dt)
    {
        TickPops(dt);
        _fx.Tick(dt);
        _guide?.Tick(dt);
        if (_phase == Phase.Idle)
        {
            TickIdle(dt);
            return;
        }

        _phaseTime += dt;
        var t = Motion.Clamp01(_phaseTime / _phaseLength);
        var e = _phase switch
        {
            Phase.Fall => Motion.Land(t),
            Phase.Clear => Motion.InOutQuad(t),
            Phase.Shuffle => Motion.OutBack(t),
            _ => Motion.InOutQuad(t),
        };
        for (var c = 0; c < _board.Count; c++)
        {
            if (_board.IsCell(c))
            {
                Place(c, Motion.Lerp(_fromX[c], _toX[c], e), Motion.Lerp(_fromY[c], _toY[c], e), Motion.Lerp(_fromS[c], _toS[c], e), Motion.Lerp(_fromA[c], _toA[c], Motion.Clamp01(e)));
            }
        }

        if (t >= 1)
        {
            EndPhase();
        }
    }

    private void TickIdle(float dt)
    {
        if (!_game.IsSettled || _game.Status != GameStatus.Playing)
        {
            _queued = Move.None;
            return;
        }

        if (!_queued.IsNone)
        {
            var queued = _queued;
            _queued = Move.None;
            Swap(queued.A, queued.B);
            return;
        }

        _idle += dt;
        if (_idle >= HintDelay && _hint.IsNone && _guide is null)
        {
            _hint = _game.FindBestMove();
            if (!_hint.IsNone)
            {
                PlaceRing(_hintA, _hint.A);
                PlaceRing(_hintB, _hint.B);
            }
        }

        if (!_hint.IsNone)
        {
            var a = 0.45f + (0.45f * MathF.Sin((_idle - HintDelay) * 6f));
            _hintA.Image.Color = _hintA.Image.Color with { A = a };
            _hintB.Image.Color = _hintB.Image.Color with { A = a };
        }
    }

    /// <summary>The press on <paramref name="cell"/> moved; far enough along one axis, it swaps with that neighbour.</summary>
    public void Drag(int cell, UiPointer pointer)
    {
        if (_dragged || _dragFrom != cell || !TakesInput || (_guide is not null && !_guide.AllowsCell(cell)))
        {
            return;
        }

        var (dx, dy) = (pointer.DeltaX, pointer.DeltaY);
        if (MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) < _cell * DragThreshold)
        {
            return;
        }

        var (x, y) = (_board.X(cell), _board.Y(cell));
        (x, y) = MathF.Abs(dx) >= MathF.Abs(dy) ? (x + MathF.Sign(dx), y) : (x, y + MathF.Sign(dy));

        // One swap per press; the release that ends it is no click.
        _dragged = true;
        if (!_board.IsCell(x, y))
        {
            return;
        }

        if (_guide is not null && !_guide.Allows(cell, _board.Index(x, y)))
        {
            return;
        }

        Select(-1);
        RequestSwap(cell, _board.Index(x, y));
    }

    /// <summary>A swap the player asked for while the board was moving, made as soon as it is still; none when there is none.</summary>
    public Move QueuedSwap => _queued;

    // Input is taken while the board moves too: a swap asked for then waits for the board to be still.
    private bool TakesInput => _game.Status == GameStatus.Playing && !_ctx.Autoplay;

    private void RequestSwap(int a, int b)
    {
        if (IsIdle)
        {
            Swap(a, b);
        }
        else
        {
            _queued = new Move(a, b, 0);
        }
    }

    private void Click(int cell)
    {
        if (!TakesInput || (_dragged && _dragFrom == cell) || (_guide is not null && !_guide.AllowsCell(cell)))
        {
            return;
        }

        HideHint();
        if (HammerArmed)
        {
            if (IsIdle)
            {
                Strike(cell);
            }
        }
        else if (_selected < 0)
        {
            Select(cell);
        }
        else if (_selected == cell)
        {
            Select(-1);
        }
        else if (_board.AreNeighbours(_selected, cell))
        {
            var from = _selected;
            Select(-1);
            RequestSwap(from, cell);
        }
        else
        {
            Select(cell);
        }
    }

    private void EndGuide()
    {
        if (_guide is not null)
        {
            _guide.Remove();
            _guide = null;
            GuideDone?.Invoke();
        }
    }

    private void Strike(int cell)
    {
        if (!_game.Smash(cell))
        {
            return;
        }

        HammerArmed = false;
        Select(-1);
        Smashed?.Invoke();
        ResolveStep();
    }

    private void StartShuffle(float fromScale)
    {
        RefreshAll();
        Begin(Phase.Shuffle, ShuffleTime);
        for (var c = 0; c < _board.Count; c++)
        {
            _fromS[c] = fromScale;
        }
    }

    private void Select(int cell)
    {
        _selected = cell;
        _select.Rect.SceneObject.SetActive(cell >= 0);
        if (cell >= 0)
        {
            PlaceRing(_select, cell);
        }
    }

    private void Swap(int a, int b)
    {
        HideHint();
        _swapA = a;
        _swapB = b;
        var dx = (_board.X(b) - _board.X(a)) * _cell;
        var dy = (_board.Y(b) - _board.Y(a)) * _cell;
        if (_game.TrySwap(a, b) == SwapOutcome.Accepted)
        {
            EndGuide();
            // The gems have swapped in the rules: each is drawn from where it was.
            Refresh(a);
            Refresh(b);
            Begin(Phase.Swap, SwapTime);
            _fromX[a] = dx;
            _fromY[a] = dy;
            _fromX[b] = -dx;
            _fromY[b] = -dy;
        }
        else
        {
            Begin(Phase.SwapOut, SwapTime);
            _toX[a] = dx;
            _toY[a] = dy;
            _toX[b] = -dx;
            _toY[b] = -dy;
        }
    }

    private void EndPhase()
    {
        switch (_phase)
        {
            case Phase.SwapOut:
                Begin(Phase.SwapBack, SwapTime);
                var dx = (_board.X(_swapB) - _board.X(_swapA)) * _cell;
                var dy = (_board.Y(_swapB) - _board.Y(_swapA)) * _cell;
                _fromX[_swapA] = dx;
                _fromY[_swapA] = dy;
                _fromX[_swapB] = -dx;
                _fromY[_swapB] = -dy;
                break;
            case Phase.Swap:
            case Phase.Fall:
            case Phase.Finale:
                ResolveStep();
                break;
            case Phase.Clear:
                _game.Collapse();
                StartFall();
                break;
            default:
                Begin(Phase.Idle, 0);
                break;
        }
    }

    private void ResolveStep()
    {
        if (!_game.Resolve())
        {
            Begin(Phase.Idle, 0);
            if (_game.EndTurn())
            {
                Reshuffled?.Invoke();
                StartShuffle(0.3f);
            }
            else if (_game.StartFinale())
            {
                StartFinale();
                return;
            }

            _idle = 0;
            Settled?.Invoke();
            return;
        }

        Begin(Phase.Clear, ClearTime);
        ShowFired();
        float sx = 0, sy = 0;
        var n = 0;
        for (var c = 0; c < _board.Count; c++)
        {
            if (_game.WasCleared(c))
            {
                _toS[c] = 0.1f;
                _toA[c] = 0;
                _fx.Burst(_board.X(c), _board.Y(c), SpecialEffects.ColourOf(_shownKind[c]));
                sx += _board.X(c);
                sy += _board.Y(c);
                n++;
            }
            else if (_game.WasBroken(c))
            {
                _blockers[c]?.SceneObject.SetActive(false);
            }
            else if (_game.WasCreated(c))
            {
                Refresh(c);
                _fromS[c] = 1.5f;
                sx += _board.X(c);
                sy += _board.Y(c);
                n++;
            }
        }

        if (n > 0)
        {
            Pop(_game.LastPoints, _left + (((sx / n) + 0.5f) * _cell), _top + (((sy / n) + 0.5f) * _cell));
        }

        Scored?.Invoke(_game.LastPoints);
        if (_game.Cascade == 3)
        {
            Combo?.Invoke(_game.Cascade);
        }
    }

    private void ShowFired()
    {
        for (var c = 0; c < _board.Count; c++)
        {
            if (!_game.WasFired(c))
            {
                continue;
            }

            var (x, y, colour) = (_board.X(c), _board.Y(c), SpecialEffects.ColourOf(_shownKind[c]));
            switch (_shownSpecial[c])
            {
                case Special.StripedRow:
                    _fx.LineBeam(x, y, row: true, colour);
                    break;
                case Special.StripedColumn:
                    _fx.LineBeam(x, y, row: false, colour);
                    break;
                case Special.Bomb:
                    _fx.Blast(x, y, 1, colour);
                    break;
                case Special.Colour:
                    _fx.Blast(x, y, 2, GuiColor.White);
                    break;
            }
        }
    }

    // The leftover moves have turned gems striped: they swell, then everything special fires.
    private void StartFinale()
    {
        if (!_finaleAnnounced)
        {
            _finaleAnnounced = true;
            FinaleStarted?.Invoke();
        }

        Begin(Phase.Finale, FinaleTime);
        for (var c = 0; c < _board.Count; c++)
        {
            if (_game.WasCreated(c))
            {
                Refresh(c);
                _fromS[c] = 1.6f;
            }
        }
    }

    private void StartFall()
    {
        var longest = 0;
        for (var c = 0; c < _board.Count; c++)
        {
            if (!_board.IsCell(c))
            {
                continue;
            }

            Refresh(c);
            Rest(c);
            var rows = _board.Y(c) - _game.FallFrom(c);
            longest = Math.Max(longest, rows);
        }

        Begin(Phase.Fall, 0.14f + (0.05f * Math.Min(longest, 8)));
        for (var c = 0; c < _board.Count; c++)
        {
            if (_board.IsCell(c))
            {
                var rows = _board.Y(c) - _game.FallFrom(c);
                _fromY[c] = -rows * _cell;
                if (_game.FallFrom(c) < 0)
                {
                    _fromA[c] = 0;
                }
            }
        }
    }

    // A phase starts from where everything rests now and ends at rest; callers adjust the ends that move.
    private void Begin(Phase phase, float length)
    {
        _phase = phase;
        _phaseTime = 0;
        _phaseLength = MathF.Max(length, 0.0001f);
        for (var c = 0; c < _board.Count; c++)
        {
            if (_board.IsCell(c))
            {
                Rest(c);
            }
        }

        if (phase == Phase.Idle)
        {
            for (var c = 0; c < _board.Count; c++)
            {
                if (_board.IsCell(c))
                {
                    Place(c, 0, 0, 1, 1);
                }
            }
        }
    }

    private void Rest(int c)
    {
        _fromX[c] = _toX[c] = 0;
        _fromY[c] = _toY[c] = 0;
        _fromS[c] = _toS[c] = 1;
        _fromA[c] = _toA[c] = 1;
    }

    private void Place(int c, float dx, float dy, float scale, float alpha)
    {
        var size = _cell * 0.9f * scale;
        var cx = GemClipMargin + ((_board.X(c) + 0.5f) * _cell) + dx;
        var cy = GemClipMargin + ((_board.Y(c) + 0.5f) * _cell) + dy;
        _gemRects[c].Place(cx - (size / 2), cy - (size / 2), size, size);
        var image = _gemImages[c];
        if (image.Color.A != alpha)
        {
            image.Color = new GuiColor(1, 1, 1, alpha);
        }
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

    private void PlaceRing((UiRect Rect, Image Image) ring, int cell)
    {
        ring.Rect.Place(_left + (_board.X(cell) * _cell) - 2, _top + (_board.Y(cell) * _cell) - 2, _cell + 4, _cell + 4);
        ring.Rect.SceneObject.SetActive(true);
    }

    private void HideHint()
    {
        _idle = 0;
        _hint = Move.None;
        _hintA.Rect.SceneObject.SetActive(false);
        _hintB.Rect.SceneObject.SetActive(false);
    }

    private void Pop(int points, float x, float y)
    {
        var i = _nextPop;
        _nextPop = (_nextPop + 1) % PopCount;
        _popAge[i] = 0;
        _popAt[i] = (x, y);
        _pops[i].Label.Text = "+" + points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _pops[i].Label.FontSize = points >= 300 ? 40 : 30;
        _pops[i].Rect.SceneObject.SetActive(true);
    }

    private void TickPops(float dt)
    {
        const float life = 0.8f;
        for (var i = 0; i < PopCount; i++)
        {
            var pop = _pops[i];
            if (!pop.Rect.SceneObject.ActiveSelf)
            {
                continue;
            }

            _popAge[i] += dt;
            var t = Motion.Clamp01(_popAge[i] / life);
            var rise = Motion.OutQuad(t) * 50;
            pop.Rect.Place(_popAt[i].X - 80, _popAt[i].Y - 24 - rise, 160, 48);
            pop.Label.Color = pop.Label.Color with { A = t < 0.6f ? 1 : 1 - ((t - 0.6f) / 0.4f) };
            if (t >= 1)
            {
                pop.Rect.SceneObject.SetActive(false);
            }
        }
    }
}
