namespace GameHot.Rules;

/// <summary>
/// The grid: per cell whether it exists (holes do not), whether a blocker sits on it (it holds no gem and gems
/// fall past it, as over a hole, until a match next to it breaks it), the gem's kind (or <see cref="Empty"/>) and
/// its special.
/// Cells are numbered row-major from the top left; row 0 is the top, gems fall towards higher rows.
/// </summary>
public sealed class Board
{
    public const sbyte Empty = -1;

    /// <summary>The kind of a colour gem: it matches nothing.</summary>
    public const sbyte Rainbow = 15;

    private readonly bool[] _hole;
    private readonly bool[] _blocked;
    private readonly sbyte[] _kind;
    private readonly Special[] _special;

    public Board(int width, int height, bool[]? holes = null, bool[]? blockers = null)
    {
        Width = width;
        Height = height;
        _hole = holes is null ? new bool[width * height] : (bool[])holes.Clone();
        if (_hole.Length != width * height)
        {
            throw new ArgumentException("The hole mask does not fit the board.", nameof(holes));
        }

        _blocked = blockers is null || blockers.Length == 0 ? new bool[width * height] : (bool[])blockers.Clone();
        if (_blocked.Length != width * height)
        {
            throw new ArgumentException("The blocker mask does not fit the board.", nameof(blockers));
        }

        _kind = new sbyte[width * height];
        _special = new Special[width * height];
        Array.Fill(_kind, Empty);
        BlockersLeft = _blocked.Count(b => b);
    }

    public int Width { get; }

    public int Height { get; }

    public int Count => _kind.Length;

    public int Index(int x, int y) => (y * Width) + x;

    public int X(int cell) => cell % Width;

    public int Y(int cell) => cell / Width;

    public bool InBounds(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>Whether the cell can hold a gem now: not a hole, no blocker on it.</summary>
    public bool IsCell(int cell) => !_hole[cell] && !_blocked[cell];

    public bool IsCell(int x, int y) => InBounds(x, y) && IsCell(Index(x, y));

    /// <summary>Whether the cell is part of the board (a gem's place or a blocker's), not a hole.</summary>
    public bool IsFloor(int cell) => !_hole[cell];

    public bool IsBlocker(int cell) => _blocked[cell];

    public bool IsBlocker(int x, int y) => InBounds(x, y) && _blocked[Index(x, y)];

    public int BlockersLeft { get; private set; }

    /// <summary>Takes the blocker off <paramref name="cell"/>: an empty cell now, filled by the next collapse.</summary>
    public void Break(int cell)
    {
        if (_blocked[cell])
        {
            _blocked[cell] = false;
            BlockersLeft--;
        }
    }

    /// <summary>The blockers of <paramref name="source"/> (same size) on this board.</summary>
    public void CopyBlockers(Board source)
    {
        Array.Copy(source._blocked, _blocked, _blocked.Length);
        BlockersLeft = source.BlockersLeft;
        for (var c = 0; c < Count; c++)
        {
            if (_blocked[c])
            {
                Clear(c);
            }
        }
    }

    public sbyte Kind(int cell) => _kind[cell];

    public Special SpecialAt(int cell) => _special[cell];

    public bool HasGem(int cell) => IsCell(cell) && _kind[cell] != Empty;

    public void Set(int cell, sbyte kind, Special special = Special.None)
    {
        if (!IsCell(cell))
        {
            throw new InvalidOperationException($"Cell {cell} is a hole or under a blocker.");
        }

        _kind[cell] = kind;
        _special[cell] = kind == Empty ? Special.None : special;
    }

    public void Clear(int cell)
    {
        _kind[cell] = Empty;
        _special[cell] = Special.None;
    }

    public void Swap(int a, int b)
    {
        (_kind[a], _kind[b]) = (_kind[b], _kind[a]);
        (_special[a], _special[b]) = (_special[b], _special[a]);
    }

    public bool AreNeighbours(int a, int b)
    {
        if (a < 0 || b < 0 || a >= Count || b >= Count)
        {
            return false;
        }

        var dx = Math.Abs(X(a) - X(b));
        var dy = Math.Abs(Y(a) - Y(b));
        return dx + dy == 1;
    }

    /// <summary>Whether a plain (not rainbow) gem of kind <paramref name="kind"/> sits at (x, y).</summary>
    public bool SameKindAt(int x, int y, sbyte kind) =>
        InBounds(x, y) && IsCell(Index(x, y)) && _kind[Index(x, y)] == kind;

    /// <summary>The number of gems in the horizontal line of kind <paramref name="kind"/> through (x, y), counting (x, y) itself.</summary>
    public int LineLengthH(int x, int y, sbyte kind)
    {
        var n = 1;
        for (var i = x - 1; SameKindAt(i, y, kind); i--)
        {
            n++;
        }

        for (var i = x + 1; SameKindAt(i, y, kind); i++)
        {
            n++;
        }

        return n;
    }

    public int LineLengthV(int x, int y, sbyte kind)
    {
        var n = 1;
        for (var i = y - 1; SameKindAt(x, i, kind); i--)
        {
            n++;
        }

        for (var i = y + 1; SameKindAt(x, i, kind); i++)
        {
            n++;
        }

        return n;
    }

    /// <summary>Whether the gem at <paramref name="cell"/> is part of a line of three or more.</summary>
    public bool IsInLine(int cell)
    {
        var kind = _kind[cell];
        if (!IsCell(cell) || kind == Empty || kind == Rainbow)
        {
            return false;
        }

        var (x, y) = (X(cell), Y(cell));
        return LineLengthH(x, y, kind) >= 3 || LineLengthV(x, y, kind) >= 3;
    }

    /// <summary>Whether any line of three or more is on the board.</summary>
    public bool HasAnyLine()
    {
        for (var c = 0; c < Count; c++)
        {
            if (IsInLine(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A board from a picture, one character per cell: '.' a hole, 'X' a blocker, '_' an empty cell, 'a'..'f' a plain gem of kind
    /// 0..5, '0'..'5' a row-striped gem, 'A'..'F' a column-striped gem, 'p'..'u' a bomb, '*' a colour gem.
    /// </summary>
    public static Board FromRows(params string[] rows)
    {
        var height = rows.Length;
        var width = rows[0].Length;
        var holes = new bool[width * height];
        var blockers = new bool[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                holes[(y * width) + x] = rows[y][x] == '.';
                blockers[(y * width) + x] = rows[y][x] == 'X';
            }
        }

        var board = new Board(width, height, holes, blockers);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = rows[y][x];
                var cell = board.Index(x, y);
                switch (c)
                {
                    case '.':
                    case 'X':
                        break;
                    case '_':
                        board.Clear(cell);
                        break;
                    case '*':
                        board.Set(cell, Rainbow, Special.Colour);
                        break;
                    case >= 'a' and <= 'f':
                        board.Set(cell, (sbyte)(c - 'a'));
                        break;
                    case >= '0' and <= '5':
                        board.Set(cell, (sbyte)(c - '0'), Special.StripedRow);
                        break;
                    case >= 'A' and <= 'F':
                        board.Set(cell, (sbyte)(c - 'A'), Special.StripedColumn);
                        break;
                    case >= 'p' and <= 'u':
                        board.Set(cell, (sbyte)(c - 'p'), Special.Bomb);
                        break;
                    default:
                        throw new ArgumentException($"'{c}' is no board character.");
                }
            }
        }

        return board;
    }

    /// <summary>The board as rows in the <see cref="FromRows"/> notation.</summary>
    public string[] ToRows()
    {
        var rows = new string[Height];
        var line = new char[Width];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = Index(x, y);
                line[x] = _hole[c] ? '.' : _blocked[c] ? 'X' : _kind[c] == Empty ? '_' : _special[c] switch
                {
                    Special.Colour => '*',
                    Special.StripedRow => (char)('0' + _kind[c]),
                    Special.StripedColumn => (char)('A' + _kind[c]),
                    Special.Bomb => (char)('p' + _kind[c]),
                    _ => (char)('a' + _kind[c]),
                };
            }

            rows[y] = new string(line);
        }

        return rows;
    }
}
