namespace GameHot.Rules;

/// <summary>
/// One attempt at a level, without any engine: the board, its random refill (seeded per attempt, so an attempt
/// replays exactly), swaps, clearing with special gems and combos, gravity, cascades, the score, the moves left
/// and the outcome. The view drives it step by step so it can show each step:
/// <see cref="TrySwap"/>, then while <see cref="Resolve"/> clears something, <see cref="Collapse"/>; then
/// <see cref="EndTurn"/>. Every buffer is made once, so a running game allocates nothing.
/// </summary>
public sealed partial class MatchGame
{
    private readonly MatchScanner _scanner;
    private readonly bool[] _clear;
    private readonly bool[] _fired;
    private readonly bool[] _created;
    private readonly bool[] _broken;
    private readonly int[] _queue;
    private readonly int[] _fallFrom;
    private readonly sbyte[] _shuffleKinds;
    private readonly Special[] _shuffleSpecials;
    private readonly int[] _shuffleCells;
    private readonly int[] _kindCount;
    private int _moveA = -1;
    private int _moveB = -1;
    private bool _moveHorizontal;
    private int _comboA = -1;
    private int _comboB = -1;

    public MatchGame(LevelData level, int attempt = 0)
    {
        Level = level;
        Attempt = attempt;
        Seed = Rng.AttemptSeed(level.Seed, attempt);
        Random = new Rng(Seed);
        Board = new Board(level.Width, level.Height, level.Holes, level.Blockers);
        _scanner = new MatchScanner(Board);
        var n = Board.Count;
        _clear = new bool[n];
        _fired = new bool[n];
        _created = new bool[n];
        _broken = new bool[n];
        _queue = new int[n];
        _fallFrom = new int[n];
        _shuffleKinds = new sbyte[n];
        _shuffleSpecials = new Special[n];
        _shuffleCells = new int[n];
        _kindCount = new int[LevelData.MaxKinds];
        MovesLeft = level.Moves;
        FillWithoutLines();
        if (!HasAnyMove())
        {
            Reshuffle();
        }

        ResetFalls();
    }

    public LevelData Level { get; }

    public int Attempt { get; }

    public ulong Seed { get; }

    public Rng Random { get; }

    public Board Board { get; }

    public int Score { get; private set; }

    public int MovesLeft { get; private set; }

    /// <summary>Moves made in this attempt.</summary>
    public int MovesMade { get; private set; }

    /// <summary>The clearing steps of the current move so far: 1 for the move's own match, 2 for the first cascade…</summary>
    public int Cascade { get; private set; }

    /// <summary>The points of the last clearing step.</summary>
    public int LastPoints { get; private set; }

    /// <summary>Gems removed by the last clearing step.</summary>
    public int LastCleared { get; private set; }

    public GameStatus Status { get; private set; } = GameStatus.Playing;

    /// <summary>False from an accepted swap until <see cref="EndTurn"/>: no new swap is taken meanwhile.</summary>
    public bool IsSettled { get; private set; } = true;

    public int Stars => Level.StarsFor(Score);

    /// <summary>Gems of the level's collect colour cleared so far.</summary>
    public int Collected { get; private set; }

    /// <summary>Gems of the collect colour still to clear (0 without that goal).</summary>
    public int CollectLeft => Level.CollectKind < 0 ? 0 : Math.Max(0, Level.CollectCount - Collected);

    public int BlockersLeft => Board.BlockersLeft;

    /// <summary>Every goal of the level reached: the score target, the gems to collect, the blockers to break.</summary>
    public bool GoalsMet => Score >= Level.Target && CollectLeft == 0 && BlockersLeft == 0;

    /// <summary>Whether the last clearing step broke the blocker at <paramref name="cell"/>.</summary>
    public bool WasBroken(int cell) => _broken[cell];

    /// <summary>Whether the last clearing step removed the gem at <paramref name="cell"/>.</summary>
    public bool WasCleared(int cell) => _clear[cell] && !_created[cell];

    /// <summary>Whether the last clearing step made a special gem at <paramref name="cell"/>.</summary>
    public bool WasCreated(int cell) => _created[cell];

    /// <summary>A special gem went off in the last clearing step at <paramref name="cell"/>.</summary>
    public bool WasFired(int cell) => _fired[cell];

    /// <summary>The row the gem now at <paramref name="cell"/> came from in the last collapse (above the board for new gems).</summary>
    public int FallFrom(int cell) => _fallFrom[cell];

    /// <summary>Puts the gems of <paramref name="source"/> (same size and holes) on the board: a saved or constructed position.</summary>
    public void Load(Board source)
    {
        if (source.Width != Board.Width || source.Height != Board.Height)
        {
            throw new ArgumentException("The position does not fit this level's board.", nameof(source));
        }

        for (var c = 0; c < Board.Count; c++)
        {
            if (Board.IsCell(c))
            {
                Board.Set(c, source.IsCell(c) ? source.Kind(c) : Board.Empty, source.IsCell(c) ? source.SpecialAt(c) : Special.None);
            }
        }

        ResetFalls();
    }

    /// <summary>The position of <paramref name="other"/> (an attempt at the same level): gems, blockers and the moves left; its score and goals are not taken.</summary>
    public void CopyPosition(MatchGame other)
    {
        Board.CopyBlockers(other.Board);
        Load(other.Board);
        MovesLeft = other.MovesLeft;
        Status = GameStatus.Playing;
        IsSettled = true;
    }

    /// <summary>Swaps the gems at <paramref name="a"/> and <paramref name="b"/> when that makes a match or a special combo.</summary>
    public SwapOutcome TrySwap(int a, int b)
    {
        if (Status != GameStatus.Playing || !IsSettled || MovesLeft <= 0 || !Board.AreNeighbours(a, b)
            || !Board.HasGem(a) || !Board.HasGem(b))
        {
            return SwapOutcome.NotAllowed;
        }

        var sa = Board.SpecialAt(a);
        var sb = Board.SpecialAt(b);
        Board.Swap(a, b);
        if (sa == Special.Colour || sb == Special.Colour || (sa != Special.None && sb != Special.None))
        {
            (_comboA, _comboB) = (a, b);
        }
        else if (Board.IsInLine(a) || Board.IsInLine(b))
        {
            (_moveA, _moveB, _moveHorizontal) = (a, b, Board.Y(a) == Board.Y(b));
        }
        else
        {
            Board.Swap(a, b);
            return SwapOutcome.NoMatch;
        }

        MovesLeft--;
        MovesMade++;
        Cascade = 0;
        IsSettled = false;
        return SwapOutcome.Accepted;
    }

    /// <summary>One clearing step: matches (and a pending combo) clear, special gems fire and new ones appear. False when nothing clears.</summary>
    public bool Resolve()
    {
        Array.Clear(_clear);
        Array.Clear(_fired);
        Array.Clear(_created);
        Array.Clear(_broken);
        LastPoints = 0;
        LastCleared = 0;
        var any = false;
        if (_comboA >= 0)
        {
            ApplyCombo(_comboA, _comboB);
            (_comboA, _comboB) = (-1, -1);
            any = true;
        }

        any |= TakePendingBoosterClears();

        if (_scanner.Scan(_clear, _moveA, _moveB, _moveHorizontal) > 0)
        {
            any = true;
        }

        (_moveA, _moveB) = (-1, -1);
        if (!any)
        {
            return false;
        }

        Cascade++;
        var creations = _scanner.Creations;
        for (var i = 0; i < creations.Count; i++)
        {
            _created[creations[i].Cell] = true;
        }

        FireSpecials();
        var cleared = 0;
        var wanted = 0;
        var bonus = 0;
        for (var c = 0; c < Board.Count; c++)
        {
            if (_clear[c] && Board.HasGem(c))
            {
                cleared++;
                BreakAround(c);
                if (!_created[c])
                {
                    // A wanted gem counts twice for points while the goal is open, so playing for it pays.
                    if (Board.Kind(c) == Level.CollectKind)
                    {
                        wanted += CollectLeft > 0 ? 1 : 0;
                        Collected++;
                    }

                    Board.Clear(c);
                }
            }
            else
            {
                _clear[c] = false;
            }
        }

        for (var c = 0; c < Board.Count; c++)
        {
            if (_broken[c])
            {
                Board.Break(c);
                bonus += Scoring.BlockerPoints;
            }
        }

        for (var i = 0; i < creations.Count; i++)
        {
            var (cell, kind, special) = creations[i];
            Board.Set(cell, kind, special);
            bonus += Scoring.BonusFor(special);
        }

        LastCleared = cleared;
        LastPoints = Scoring.StepPoints(cleared + wanted, bonus, Cascade);
        Score += LastPoints;
        if (InFinale)
        {
            FinaleBonus += LastPoints;
        }

        return true;
    }

    /// <summary>Gems fall into the gaps (over holes) and new gems from the seeded generator fill each column from the top.</summary>
    public void Collapse()
    {
        var b = Board;
        for (var x = 0; x < b.Width; x++)
        {
            var write = NextCellUp(x, b.Height - 1);
            var topRow = -1;
            for (var y = b.Height - 1; y >= 0; y--)
            {
                var cell = b.Index(x, y);
                if (!b.IsCell(cell))
                {
                    continue;
                }

                topRow = y;
                if (!b.HasGem(cell))
                {
                    continue;
                }

                var target = b.Index(x, write);
                _fallFrom[target] = y;
                if (target != cell)
                {
                    b.Set(target, b.Kind(cell), b.SpecialAt(cell));
                    b.Clear(cell);
                }

                write = NextCellUp(x, write - 1);
            }

            // New gems come in as a block stacked just above the column's top cell, the lowest first.
            var k = 0;
            for (var y = write; y >= 0; y = NextCellUp(x, y - 1))
            {
                var cell = b.Index(x, y);
                b.Set(cell, (sbyte)Random.Next(Level.Kinds));
                k++;
                _fallFrom[cell] = topRow - k;
            }
        }
    }

    /// <summary>Ends the move once nothing clears: decides the outcome when the moves are used up (on a level with goals beside the score, as soon as every goal is met), reshuffles a board without moves. True when it reshuffled.</summary>
    public bool EndTurn()
    {
        IsSettled = true;
        if (Status == GameStatus.Won)
        {
            return false;
        }

        if (MovesLeft <= 0 || (EndsAtGoals && GoalsMet))
        {
            Status = GoalsMet ? GameStatus.Won : GameStatus.Lost;
            return false;
        }

        if (HasAnyMove())
        {
            return false;
        }

        Reshuffle();
        return true;
    }

    /// <summary>Extra moves (the reward of a video): a lost attempt goes on.</summary>
    public void AddMoves(int moves)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(moves, 1);
        MovesLeft += moves;
        if (Status == GameStatus.Lost)
        {
            Status = GameStatus.Playing;
        }
    }

    /// <summary>Whether any swap would be accepted now.</summary>
    public bool HasAnyMove() => !FindMove(firstOnly: true).IsNone;

    /// <summary>The most promising swap (the autoplayer's and the hint's choice), or none.</summary>
    public Move FindBestMove() => FindMove(firstOnly: false);

    /// <summary>Every swap that would be accepted now, with its value to the move finder, into <paramref name="moves"/> (cleared first).</summary>
    public void ListMoves(List<Move> moves)
    {
        moves.Clear();
        var b = Board;
        for (var c = 0; c < b.Count; c++)
        {
            for (var dir = 0; dir < 2 && b.HasGem(c); dir++)
            {
                var (nx, ny) = dir == 0 ? (b.X(c) + 1, b.Y(c)) : (b.X(c), b.Y(c) + 1);
                if (b.InBounds(nx, ny) && b.HasGem(b.Index(nx, ny)) && Evaluate(c, b.Index(nx, ny)) is var value and > 0)
                {
                    moves.Add(new Move(c, b.Index(nx, ny), value));
                }
            }
        }
    }

    /// <summary>Puts the gems in a new random order with no line and at least one move (the board's cells and specials kept).</summary>
    public void Reshuffle()
    {
        var n = 0;
        for (var c = 0; c < Board.Count; c++)
        {
            if (Board.HasGem(c))
            {
                _shuffleCells[n] = c;
                _shuffleKinds[n] = Board.Kind(c);
                _shuffleSpecials[n] = Board.SpecialAt(c);
                n++;
            }
        }

        for (var attempt = 0; attempt < 64; attempt++)
        {
            for (var i = n - 1; i > 0; i--)
            {
                var j = Random.Next(i + 1);
                (_shuffleKinds[i], _shuffleKinds[j]) = (_shuffleKinds[j], _shuffleKinds[i]);
                (_shuffleSpecials[i], _shuffleSpecials[j]) = (_shuffleSpecials[j], _shuffleSpecials[i]);
            }

            for (var i = 0; i < n; i++)
            {
                Board.Set(_shuffleCells[i], _shuffleKinds[i], _shuffleSpecials[i]);
            }

            if (!Board.HasAnyLine() && HasAnyMove())
            {
                ResetFalls();
                return;
            }
        }

        // The gems cannot be arranged with a move (too few of a kind): new plain gems instead.
        for (var attempt = 0; attempt < 64; attempt++)
        {
            FillWithoutLines();
            if (HasAnyMove())
            {
                break;
            }
        }

        ResetFalls();
    }

    private void ResetFalls()
    {
        for (var c = 0; c < Board.Count; c++)
        {
            _fallFrom[c] = Board.Y(c);
        }
    }

    private int NextCellUp(int x, int y)
    {
        while (y >= 0 && !Board.IsCell(x, y))
        {
            y--;
        }

        return y;
    }

    private void FillWithoutLines()
    {
        var b = Board;
        for (var y = 0; y < b.Height; y++)
        {
            for (var x = 0; x < b.Width; x++)
            {
                var cell = b.Index(x, y);
                if (!b.IsCell(cell))
                {
                    continue;
                }

                var start = Random.Next(Level.Kinds);
                for (var t = 0; t < Level.Kinds; t++)
                {
                    var kind = (sbyte)((start + t) % Level.Kinds);
                    var lineLeft = b.SameKindAt(x - 1, y, kind) && b.SameKindAt(x - 2, y, kind);
                    var lineUp = b.SameKindAt(x, y - 1, kind) && b.SameKindAt(x, y - 2, kind);
                    if (!lineLeft && !lineUp)
                    {
                        b.Set(cell, kind);
                        break;
                    }

                    b.Set(cell, kind);
                }
            }
        }
    }

    // A gem cleared next to a blocker breaks it (once, however many of its neighbours go).
    private void BreakAround(int cell)
    {
        var (x, y) = (Board.X(cell), Board.Y(cell));
        if (Board.IsBlocker(x - 1, y))
        {
            _broken[cell - 1] = true;
        }

        if (Board.IsBlocker(x + 1, y))
        {
            _broken[cell + 1] = true;
        }

        if (Board.IsBlocker(x, y - 1))
        {
            _broken[cell - Board.Width] = true;
        }

        if (Board.IsBlocker(x, y + 1))
        {
            _broken[cell + Board.Width] = true;
        }
    }

    private void Mark(int cell)
    {
        if (Board.HasGem(cell))
        {
            _clear[cell] = true;
        }
    }

    private void MarkRow(int y)
    {
        for (var x = 0; x < Board.Width; x++)
        {
            Mark(Board.Index(x, y));
        }
    }

    private void MarkColumn(int x)
    {
        for (var y = 0; y < Board.Height; y++)
        {
            Mark(Board.Index(x, y));
        }
    }

    private void MarkSquare(int centre, int radius)
    {
        var (cx, cy) = (Board.X(centre), Board.Y(centre));
        for (var y = cy - radius; y <= cy + radius; y++)
        {
            for (var x = cx - radius; x <= cx + radius; x++)
            {
                if (Board.InBounds(x, y))
                {
                    Mark(Board.Index(x, y));
                }
            }
        }
    }

    private void MarkKind(sbyte kind, Special becomes)
    {
        for (var c = 0; c < Board.Count; c++)
        {
            if (Board.HasGem(c) && Board.Kind(c) == kind && Board.SpecialAt(c) != Special.Colour)
            {
                if (becomes != Special.None && Board.SpecialAt(c) == Special.None)
                {
                    var stripe = becomes == Special.StripedRow && (Board.X(c) + Board.Y(c)) % 2 == 1 ? Special.StripedColumn : becomes;
                    Board.Set(c, kind, stripe);
                }

                _clear[c] = true;
            }
        }
    }

    // b is where the dragged gem went; combos are centred there.
    private void ApplyCombo(int a, int b)
    {
        var sa = Board.SpecialAt(a);
        var sb = Board.SpecialAt(b);
        _clear[a] = true;
        _clear[b] = true;
        _fired[a] = true;
        _fired[b] = true;
        if (sa == Special.Colour && sb == Special.Colour)
        {
            for (var c = 0; c < Board.Count; c++)
            {
                Mark(c);
            }

            return;
        }

        if (sa == Special.Colour || sb == Special.Colour)
        {
            var other = sa == Special.Colour ? b : a;
            var os = Board.SpecialAt(other);
            var becomes = os is Special.StripedRow or Special.StripedColumn ? Special.StripedRow : os == Special.Bomb ? Special.Bomb : Special.None;

            // The other gem fires too when it is special.
            _fired[other] = os == Special.None;
            MarkKind(Board.Kind(other), becomes);
            return;
        }

        var striped = (sa is Special.StripedRow or Special.StripedColumn ? 1 : 0) + (sb is Special.StripedRow or Special.StripedColumn ? 1 : 0);
        var (x, y) = (Board.X(b), Board.Y(b));
        if (striped == 2)
        {
            MarkRow(y);
            MarkColumn(x);
        }
        else if (striped == 1)
        {
            for (var d = -1; d <= 1; d++)
            {
                if (y + d >= 0 && y + d < Board.Height)
                {
                    MarkRow(y + d);
                }

                if (x + d >= 0 && x + d < Board.Width)
                {
                    MarkColumn(x + d);
                }
            }
        }
        else
        {
            MarkSquare(b, 2);
        }
    }

    private void FireSpecials()
    {
        int head = 0, tail = 0;
        for (var c = 0; c < Board.Count; c++)
        {
            if (_clear[c])
            {
                _queue[tail++] = c;
            }
        }

        while (head < tail)
        {
            var c = _queue[head++];
            var special = Board.SpecialAt(c);
            if (special == Special.None || _fired[c])
            {
                continue;
            }

            _fired[c] = true;
            switch (special)
            {
                case Special.StripedRow:
                    MarkRow(Board.Y(c));
                    break;
                case Special.StripedColumn:
                    MarkColumn(Board.X(c));
                    break;
                case Special.Bomb:
                    MarkSquare(c, 1);
                    break;
                case Special.Colour:
                    MarkKind(MostCommonKind(), Special.None);
                    break;
            }

            for (var t = 0; t < Board.Count; t++)
            {
                if (_clear[t] && !InQueue(t, tail))
                {
                    _queue[tail++] = t;
                }
            }
        }
    }

    private bool InQueue(int cell, int tail)
    {
        for (var i = 0; i < tail; i++)
        {
            if (_queue[i] == cell)
            {
                return true;
            }
        }

        return false;
    }

    private sbyte MostCommonKind()
    {
        Array.Clear(_kindCount);
        for (var c = 0; c < Board.Count; c++)
        {
            if (Board.HasGem(c) && Board.Kind(c) < LevelData.MaxKinds)
            {
                _kindCount[Board.Kind(c)]++;
            }
        }

        var best = 0;
        for (var k = 1; k < _kindCount.Length; k++)
        {
            if (_kindCount[k] > _kindCount[best])
            {
                best = k;
            }
        }

        return (sbyte)best;
    }

    private Move FindMove(bool firstOnly)
    {
        var best = Move.None;
        var b = Board;
        for (var c = 0; c < b.Count; c++)
        {
            if (!b.HasGem(c))
            {
                continue;
            }

            for (var dir = 0; dir < 2; dir++)
            {
                var (nx, ny) = dir == 0 ? (b.X(c) + 1, b.Y(c)) : (b.X(c), b.Y(c) + 1);
                if (!b.InBounds(nx, ny))
                {
                    continue;
                }

                var other = b.Index(nx, ny);
                if (!b.HasGem(other))
                {
                    continue;
                }

                var value = Evaluate(c, other);
                if (value > 0 && (best.IsNone || value > best.Value))
                {
                    best = new Move(c, other, value);
                    if (firstOnly)
                    {
                        return best;
                    }
                }
            }
        }

        return best;
    }

    // How good a swap looks: 0 when it is not accepted. Combos of specials first, then longer lines and shapes,
    // then lower rows (more cascades follow from the bottom).
    private int Evaluate(int a, int b)
    {
        var sa = Board.SpecialAt(a);
        var sb = Board.SpecialAt(b);
        if (sa == Special.Colour && sb == Special.Colour)
        {
            return 5000;
        }

        if (sa == Special.Colour || sb == Special.Colour)
        {
            return (sa != Special.None && sb != Special.None ? 3000 : 2000) + Board.Y(a);
        }

        if (sa != Special.None && sb != Special.None)
        {
            return 2500;
        }

        Board.Swap(a, b);
        var value = LineValue(a) + LineValue(b);
        var goals = value == 0 ? 0 : GoalValue(a) + GoalValue(b);
        Board.Swap(a, b);
        return value == 0 ? 0 : (value * 10) + goals + Board.Y(a) + Board.Y(b);
    }

    // What the lines through a cell do for the level's other goals: gems of the colour still wanted, blockers beside them.
    private int GoalValue(int cell)
    {
        var kind = Board.Kind(cell);
        if (kind == Board.Rainbow || (CollectLeft == 0 && BlockersLeft == 0))
        {
            return 0;
        }

        var (x, y) = (Board.X(cell), Board.Y(cell));
        var value = 0;
        if (Board.LineLengthH(x, y, kind) >= 3)
        {
            for (var i = x; Board.SameKindAt(i, y, kind); i--)
            {
                value += GoalValueAt(i, y, kind);
            }

            for (var i = x + 1; Board.SameKindAt(i, y, kind); i++)
            {
                value += GoalValueAt(i, y, kind);
            }
        }

        if (Board.LineLengthV(x, y, kind) >= 3)
        {
            for (var i = y; Board.SameKindAt(x, i, kind); i--)
            {
                value += GoalValueAt(x, i, kind);
            }

            for (var i = y + 1; Board.SameKindAt(x, i, kind); i++)
            {
                value += GoalValueAt(x, i, kind);
            }
        }

        return value;
    }

    private int GoalValueAt(int x, int y, sbyte kind)
    {
        var value = CollectLeft > 0 && kind == Level.CollectKind ? 12 : 0;
        if (BlockersLeft > 0)
        {
            var blockers = (Board.IsBlocker(x - 1, y) ? 1 : 0) + (Board.IsBlocker(x + 1, y) ? 1 : 0) + (Board.IsBlocker(x, y - 1) ? 1 : 0) + (Board.IsBlocker(x, y + 1) ? 1 : 0);
            value += blockers * 25;
        }

        return value;
    }

    private int LineValue(int cell)
    {
        var kind = Board.Kind(cell);
        if (kind == Board.Rainbow)
        {
            return 0;
        }

        var (x, y) = (Board.X(cell), Board.Y(cell));
        var h = Board.LineLengthH(x, y, kind);
        var v = Board.LineLengthV(x, y, kind);
        var value = (h >= 3 ? h : 0) + (v >= 3 ? v : 0);
        if (value == 0)
        {
            return 0;
        }

        if (h >= 5 || v >= 5)
        {
            value += 40;
        }
        else if (h >= 3 && v >= 3)
        {
            value += 25;
        }
        else if (h == 4 || v == 4)
        {
            value += 15;
        }

        return value + (Board.SpecialAt(cell) != Special.None ? 10 : 0);
    }
}
