namespace GameHot.Rules;

/// <summary>
/// Finds the lines of three or more on a board and what they make: lines of one kind that touch form one group;
/// a group with a line of five or more makes a colour gem, one with a horizontal and a vertical line (L, T or
/// cross) a bomb, one with a line of four a striped gem; the others just clear. The new gem appears at the cell
/// the player moved, when it belongs to the group, else where the lines cross, else inside the line.
/// All buffers are made once per board size and reused.
/// </summary>
public sealed class MatchScanner
{
    private readonly Board _board;
    private readonly int[] _hRun;
    private readonly int[] _vRun;
    private readonly int[] _runStart;
    private readonly int[] _runLength;
    private readonly bool[] _runHorizontal;
    private readonly int[] _parent;
    private readonly int[] _groupMax;
    private readonly bool[] _groupH;
    private readonly bool[] _groupV;
    private readonly int[] _groupAnchor;
    private readonly int[] _groupCross;
    private int _runs;

    public MatchScanner(Board board)
    {
        _board = board;
        var n = board.Count;
        _hRun = new int[n];
        _vRun = new int[n];
        _runStart = new int[n];
        _runLength = new int[n];
        _runHorizontal = new bool[n];
        _parent = new int[n];
        _groupMax = new int[n];
        _groupH = new bool[n];
        _groupV = new bool[n];
        _groupAnchor = new int[n];
        _groupCross = new int[n];
        Creations = new List<(int Cell, sbyte Kind, Special Special)>(n);
    }

    /// <summary>The special gems the last scan makes, one per group that makes one.</summary>
    public List<(int Cell, sbyte Kind, Special Special)> Creations { get; }

    /// <summary>
    /// Marks in <paramref name="clear"/> every gem that is in a line and fills <see cref="Creations"/>. The cells
    /// <paramref name="moveA"/> and <paramref name="moveB"/> (or −1) are the swap just made, <paramref name="horizontalMove"/>
    /// its direction. Returns the number of lines found.
    /// </summary>
    public int Scan(bool[] clear, int moveA, int moveB, bool horizontalMove)
    {
        Creations.Clear();
        Array.Fill(_hRun, -1);
        Array.Fill(_vRun, -1);
        _runs = 0;
        var b = _board;
        for (var y = 0; y < b.Height; y++)
        {
            var x = 0;
            while (x < b.Width)
            {
                var cell = b.Index(x, y);
                var kind = b.Kind(cell);
                var len = 1;
                if (Matchable(cell))
                {
                    while (x + len < b.Width && b.SameKindAt(x + len, y, kind))
                    {
                        len++;
                    }

                    if (len >= 3)
                    {
                        AddRun(cell, len, true, _hRun);
                    }
                }

                x += len;
            }
        }

        for (var x = 0; x < b.Width; x++)
        {
            var y = 0;
            while (y < b.Height)
            {
                var cell = b.Index(x, y);
                var kind = b.Kind(cell);
                var len = 1;
                if (Matchable(cell))
                {
                    while (y + len < b.Height && b.SameKindAt(x, y + len, kind))
                    {
                        len++;
                    }

                    if (len >= 3)
                    {
                        AddRun(cell, len, false, _vRun);
                    }
                }

                y += len;
            }
        }

        if (_runs == 0)
        {
            return 0;
        }

        for (var r = 0; r < _runs; r++)
        {
            _parent[r] = r;
            _groupMax[r] = 0;
            _groupH[r] = false;
            _groupV[r] = false;
            _groupAnchor[r] = -1;
            _groupCross[r] = -1;
        }

        for (var c = 0; c < b.Count; c++)
        {
            if (_hRun[c] >= 0 && _vRun[c] >= 0)
            {
                Union(_hRun[c], _vRun[c]);
            }
        }

        for (var c = 0; c < b.Count; c++)
        {
            if (_hRun[c] >= 0 && _vRun[c] >= 0 && _groupCross[Find(_hRun[c])] < 0)
            {
                _groupCross[Find(_hRun[c])] = c;
            }
        }

        for (var r = 0; r < _runs; r++)
        {
            var g = Find(r);
            _groupMax[g] = Math.Max(_groupMax[g], _runLength[r]);
            if (_runHorizontal[r])
            {
                _groupH[g] = true;
            }
            else
            {
                _groupV[g] = true;
            }

            var step = _runHorizontal[r] ? 1 : b.Width;
            for (var i = 0; i < _runLength[r]; i++)
            {
                var cell = _runStart[r] + (i * step);
                clear[cell] = true;
                if ((cell == moveA || cell == moveB) && _groupAnchor[g] != moveB)
                {
                    // The cell the player moved into the line wins; moveB is the target of the drag.
                    _groupAnchor[g] = cell;
                }
            }
        }

        for (var r = 0; r < _runs; r++)
        {
            if (Find(r) != r)
            {
                continue;
            }

            var special = _groupMax[r] >= 5 ? Special.Colour
                : _groupH[r] && _groupV[r] ? Special.Bomb
                : _groupMax[r] == 4 ? StripeFor(r, moveA, horizontalMove)
                : Special.None;
            if (special == Special.None)
            {
                continue;
            }

            var anchor = _groupAnchor[r] >= 0 ? _groupAnchor[r]
                : _groupCross[r] >= 0 ? _groupCross[r]
                : LongestRunMiddle(r);
            var kind = special == Special.Colour ? Board.Rainbow : b.Kind(anchor);
            Creations.Add((anchor, kind, special));
        }

        return _runs;
    }

    // Stripes run across the move: a sideways swap gives a gem that clears its column, as players know it.
    // Without a move (a cascade) they run across the line.
    private Special StripeFor(int group, int moveA, bool horizontalMove)
    {
        if (moveA >= 0 && _groupAnchor[group] >= 0)
        {
            return horizontalMove ? Special.StripedColumn : Special.StripedRow;
        }

        for (var r = 0; r < _runs; r++)
        {
            if (Find(r) == group && _runLength[r] == 4)
            {
                return _runHorizontal[r] ? Special.StripedColumn : Special.StripedRow;
            }
        }

        return Special.StripedRow;
    }

    private int LongestRunMiddle(int group)
    {
        var best = -1;
        for (var r = 0; r < _runs; r++)
        {
            if (Find(r) == group && (best < 0 || _runLength[r] > _runLength[best]))
            {
                best = r;
            }
        }

        var step = _runHorizontal[best] ? 1 : _board.Width;
        return _runStart[best] + ((_runLength[best] - 1) / 2 * step);
    }

    private bool Matchable(int cell) => _board.HasGem(cell) && _board.Kind(cell) != Board.Rainbow;

    private void AddRun(int start, int length, bool horizontal, int[] owner)
    {
        var r = _runs++;
        _runStart[r] = start;
        _runLength[r] = length;
        _runHorizontal[r] = horizontal;
        var step = horizontal ? 1 : _board.Width;
        for (var i = 0; i < length; i++)
        {
            owner[start + (i * step)] = r;
        }
    }

    private int Find(int r)
    {
        while (_parent[r] != r)
        {
            _parent[r] = _parent[_parent[r]];
            r = _parent[r];
        }

        return r;
    }

    private void Union(int a, int b)
    {
        var ra = Find(a);
        var rb = Find(b);
        if (ra != rb)
        {
            _parent[Math.Max(ra, rb)] = Math.Min(ra, rb);
        }
    }
}
