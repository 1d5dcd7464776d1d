/*
 * Runs the board's animation as a state machine: Tick advances the current phase and steps the
 * gems' motion, and EndPhase picks what follows. An accepted move plays Swap, then Clear and Fall
 * in turn until the rules find nothing more to resolve; ResolveStep then goes idle, reshuffles or
 * starts the finale, which feeds back into ResolveStep. A refused move plays SwapOut and SwapBack
 * and never reaches ResolveStep. The rules change first and the pictures catch up, so Refresh and
 * the motion's From and To values must follow the rules call, and those values must be set after
 * Begin, which resets them.
 */
using Engine.UI;
using GameHot.Rules;

namespace GameHot.Screens;

// The board's phases: a swap (or its bounce back), a clearing step with its effects, the fall, a shuffle and a won
// level's end, each eased on game time from where the gems rest to where they go.
public sealed partial class BoardView
{
    public void Tick(float dt)
    {
        _pops.Tick(dt);
        _fx.Tick(dt);
        _guide?.Tick(dt);
        if (_phase == Phase.Idle)
        {
            // A swap begun here gets its first motion step on the next tick.
            TickIdle(dt);
            return;
        }

        // Time past a phase's end is dropped, because Begin restarts the clock at zero: with ticks
        // of 0.1 a swap of 0.16 reaches t = 0.625, then 1, and the spare 0.04 is lost.
        _phaseTime += dt;
        var t = Motion.Clamp01(_phaseTime / _phaseLength);
        var e = _phase switch
        {
            Phase.Fall => Motion.Land(t),
            Phase.Clear => Motion.InOutQuad(t),
            Phase.Shuffle => Motion.OutBack(t),
            _ => Motion.InOutQuad(t),
        };
        _motion.Step(e);
        if (t >= 1)
        {
            EndPhase();
        }
    }

    private void StartShuffle(float fromScale)
    {
        // The rules have already moved the gems, so the new pictures are set before they grow from
        // fromScale.
        RefreshAll();
        Begin(Phase.Shuffle, ShuffleTime);
        for (var c = 0; c < _board.Count; c++)
        {
            _motion.FromS[c] = fromScale;
        }
    }

    private void Swap(int a, int b)
    {
        HideHint();
        _swapA = a;
        _swapB = b;
        // The offset from a to b. With b right of a and cells 60 wide, dx is 60: an accepted swap
        // draws a's new gem from +60 and b's from -60, while a refused one slides the old gems out
        // by the same amounts.
        var dx = (_board.X(b) - _board.X(a)) * _cell;
        var dy = (_board.Y(b) - _board.Y(a)) * _cell;
        if (_game.TrySwap(a, b) == SwapOutcome.Accepted)
        {
            // Only an accepted swap ends the guide; after a refused one it keeps waiting.
            EndGuide();
            // The gems have swapped in the rules: each is drawn from where it was.
            Refresh(a);
            Refresh(b);
            Begin(Phase.Swap, SwapTime);
            _motion.FromX[a] = dx;
            _motion.FromY[a] = dy;
            _motion.FromX[b] = -dx;
            _motion.FromY[b] = -dy;
        }
        else
        {
            Begin(Phase.SwapOut, SwapTime);
            _motion.ToX[a] = dx;
            _motion.ToY[a] = dy;
            _motion.ToX[b] = -dx;
            _motion.ToY[b] = -dy;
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
                _motion.FromX[_swapA] = dx;
                _motion.FromY[_swapA] = dy;
                _motion.FromX[_swapB] = -dx;
                _motion.FromY[_swapB] = -dy;
                break;
            case Phase.Swap:
            case Phase.Fall:
            case Phase.Finale:
                ResolveStep();
                break;
            case Phase.Clear:
                // Collapse comes first, since StartFall reads the refilled board and the rows the
                // gems fell from.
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
            // Going idle first puts the gems at rest before a shuffle or finale sets its own
            // starting values.
            Begin(Phase.Idle, 0);
            if (_game.EndTurn())
            {
                Reshuffled?.Invoke();
                StartShuffle(0.3f);
            }
            else if (_game.StartFinale())
            {
                StartFinale();
                // Settled is held back until the finale has nothing left to resolve.
                return;
            }

            _idle = 0;
            Settled?.Invoke();
            return;
        }

        Begin(Phase.Clear, ClearTime);
        // Must run before the loop below, whose Refresh overwrites the shown kind and special of
        // created cells.
        ShowFired();
        float sx = 0, sy = 0;
        var n = 0;
        for (var c = 0; c < _board.Count; c++)
        {
            if (_game.WasCleared(c))
            {
                _motion.ToS[c] = 0.1f;
                _motion.ToA[c] = 0;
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
                _motion.FromS[c] = 1.5f;
                sx += _board.X(c);
                sy += _board.Y(c);
                n++;
            }
        }

        // The points appear at the mean of the cleared and created cells: columns 2, 3 and 4 give
        // 3, plus 0.5 for the cell's centre. Broken blockers don't count, and with n at zero there
        // is no mean to take.
        if (n > 0)
        {
            _pops.Show(_game.LastPoints, _left + (((sx / n) + 0.5f) * _cell), _top + (((sy / n) + 0.5f) * _cell));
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
        // ResolveStep can start the finale more than once, so the flag limits the event to one per
        // view.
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
                _motion.FromS[c] = 1.6f;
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
            _motion.Rest(c);
            var rows = _board.Y(c) - _game.FallFrom(c);
            longest = Math.Max(longest, rows);
        }

        // All gems share the longest drop's time, capped at eight rows: four rows take 0.34, eight
        // or more 0.54.
        Begin(Phase.Fall, 0.14f + (0.05f * Math.Min(longest, 8)));
        for (var c = 0; c < _board.Count; c++)
        {
            if (_board.IsCell(c))
            {
                var rows = _board.Y(c) - _game.FallFrom(c);
                // A gem now in row 3 that fell from row -1 starts four cells higher, and fades in
                // because it came from above the board.
                _motion.FromY[c] = -rows * _cell;
                if (_game.FallFrom(c) < 0)
                {
                    _motion.FromA[c] = 0;
                }
            }
        }
    }

    // A phase starts from where everything rests now and ends at rest; callers adjust the ends that move.
    private void Begin(Phase phase, float length)
    {
        _phase = phase;
        _phaseTime = 0;
        // Tick divides by this length, so it is kept above zero.
        _phaseLength = MathF.Max(length, 0.0001f);
        for (var c = 0; c < _board.Count; c++)
        {
            if (_board.IsCell(c))
            {
                _motion.Rest(c);
            }
        }

        // Tick doesn't step the motion while idle, so the gems are placed at rest here.
        if (phase == Phase.Idle)
        {
            for (var c = 0; c < _board.Count; c++)
            {
                if (_board.IsCell(c))
                {
                    _motion.Place(c, 0, 0, 1, 1);
                }
            }
        }
    }
}
