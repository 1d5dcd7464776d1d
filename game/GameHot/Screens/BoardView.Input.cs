using Engine.UI;
using GameHot.Rules;

namespace GameHot.Screens;

// The player's hand on the board: drags and clicks, the selection, a swap asked for while the board moves, the
// hammer, the guided move, and the hint after a while without a move.
public sealed partial class BoardView
{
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

    private void Select(int cell)
    {
        _selected = cell;
        _select.Rect.SceneObject.SetActive(cell >= 0);
        if (cell >= 0)
        {
            PlaceRing(_select, cell);
        }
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
}
