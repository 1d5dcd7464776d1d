namespace GameHot.Rules;

/// <summary>The boosters' moves on the board and the end of a won level, where what is left is fired for points.</summary>
public sealed partial class MatchGame
{
    // Cascades can make new specials while the last ones fire; the bound keeps the end short and certain.
    private const int MaxFinaleRounds = 4;

    private int _hammer = -1;
    private bool _fireAll;
    private int _finaleRounds;
    private bool? _hasStones;

    /// <summary>
    /// Every move is played even when the goals are met early (the balancing tool's play: the rate for another
    /// target follows from the same attempts only when the target does not end them).
    /// </summary>
    public bool PlaysEveryMove { get; init; }

    /// <summary>A level with goals beside the score ends as soon as every goal is met; its leftover moves become the bonus.</summary>
    public bool EndsAtGoals => !PlaysEveryMove && (Level.CollectKind >= 0 || (_hasStones ??= Level.BlockerCount > 0));

    /// <summary>True from the first <see cref="StartFinale"/> on: the attempt is won and its bonus is being fired.</summary>
    public bool InFinale { get; private set; }

    /// <summary>The leftover moves the end of a won level turned into striped gems.</summary>
    public int MovesTurned { get; private set; }

    /// <summary>The points the end of a won level added (leftover moves and specials fired).</summary>
    public int FinaleBonus { get; private set; }

    /// <summary>The hammer: the gem at <paramref name="cell"/> goes (a special there fires) and the board settles as after a swap, without a move.</summary>
    public bool Smash(int cell)
    {
        if (Status != GameStatus.Playing || !IsSettled || cell < 0 || cell >= Board.Count || !Board.HasGem(cell))
        {
            return false;
        }

        _hammer = cell;
        Cascade = 0;
        IsSettled = false;
        return true;
    }

    /// <summary>The shuffle booster: the gems in a new order with a move and no line, without a move.</summary>
    public bool Shuffle()
    {
        if (Status != GameStatus.Playing || !IsSettled)
        {
            return false;
        }

        Reshuffle();
        return true;
    }

    /// <summary>
    /// One round of a won level's end: each leftover move turns a random plain gem into a striped one (shown by
    /// <see cref="WasCreated"/> until the next step), then every special on the board fires through
    /// <see cref="Resolve"/> and <see cref="Collapse"/> like a move, ended by <see cref="EndTurn"/>. False when
    /// nothing is left to fire.
    /// </summary>
    public bool StartFinale()
    {
        if (Status != GameStatus.Won || !IsSettled || _finaleRounds >= MaxFinaleRounds)
        {
            return false;
        }

        Array.Clear(_created);
        Array.Clear(_clear);
        for (; MovesLeft > 0; MovesLeft--)
        {
            var cell = RandomPlainGem();
            if (cell < 0)
            {
                break;
            }

            Board.Set(cell, Board.Kind(cell), Random.Next(2) == 0 ? Special.StripedRow : Special.StripedColumn);
            _created[cell] = true;
            MovesTurned++;
        }

        MovesLeft = 0;
        if (!HasSpecialOnBoard())
        {
            return false;
        }

        InFinale = true;
        _finaleRounds++;
        _fireAll = true;
        Cascade = 0;
        IsSettled = false;
        return true;
    }

    // What the boosters and the finale add to a clearing step; true when they clear something.
    private bool TakePendingBoosterClears()
    {
        var any = false;
        if (_hammer >= 0)
        {
            _clear[_hammer] = true;
            _hammer = -1;
            any = true;
        }

        if (_fireAll)
        {
            _fireAll = false;
            for (var c = 0; c < Board.Count; c++)
            {
                if (Board.HasGem(c) && Board.SpecialAt(c) != Special.None)
                {
                    _clear[c] = true;
                    any = true;
                }
            }
        }

        return any;
    }

    private bool HasSpecialOnBoard()
    {
        for (var c = 0; c < Board.Count; c++)
        {
            if (Board.HasGem(c) && Board.SpecialAt(c) != Special.None)
            {
                return true;
            }
        }

        return false;
    }

    private int RandomPlainGem()
    {
        var plain = 0;
        for (var c = 0; c < Board.Count; c++)
        {
            plain += IsPlainGem(c) ? 1 : 0;
        }

        if (plain == 0)
        {
            return -1;
        }

        var pick = Random.Next(plain);
        for (var c = 0; c < Board.Count; c++)
        {
            if (IsPlainGem(c) && pick-- == 0)
            {
                return c;
            }
        }

        return -1;
    }

    private bool IsPlainGem(int cell) => Board.HasGem(cell) && Board.SpecialAt(cell) == Special.None && Board.Kind(cell) != Board.Rainbow;
}
