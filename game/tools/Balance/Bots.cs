using GameHot.Rules;

namespace Balance;

/// <summary>
/// The two players the levels are tuned against. The greedy one takes the swap whose own clearing step scores
/// most (cascades cannot be seen: they come from the refill); the worst-move one takes the least the move finder
/// values: the smallest match, nearest the top, no special combination when anything else is there.
/// </summary>
public static class Bots
{
    public static Move Greedy(MatchGame game, MatchGame scratch, List<Move> moves)
    {
        game.ListMoves(moves);
        var best = Move.None;
        var bestPoints = -1;
        foreach (var move in moves)
        {
            scratch.CopyPosition(game);
            if (scratch.TrySwap(move.A, move.B) == SwapOutcome.Accepted && scratch.Resolve() && scratch.LastPoints > bestPoints)
            {
                (best, bestPoints) = (move, scratch.LastPoints);
            }
        }

        return best;
    }

    public static Move Worst(MatchGame game, MatchGame scratch, List<Move> moves)
    {
        game.ListMoves(moves);
        var worst = Move.None;
        var (worstSize, worstRow) = (int.MaxValue, int.MaxValue);
        foreach (var move in moves)
        {
            var size = MatchSize(game, scratch, move);
            var row = Math.Min(game.Board.Y(move.A), game.Board.Y(move.B));
            if (size < worstSize || (size == worstSize && row < worstRow))
            {
                (worst, worstSize, worstRow) = (move, size, row);
            }
        }

        return worst;
    }

    // The gems in the lines the swap makes; a swap of two specials or with a colour gem counts as the largest.
    private static int MatchSize(MatchGame game, MatchGame scratch, Move move)
    {
        var board = game.Board;
        if (board.SpecialAt(move.A) == Special.Colour || board.SpecialAt(move.B) == Special.Colour
            || (board.SpecialAt(move.A) != Special.None && board.SpecialAt(move.B) != Special.None))
        {
            return int.MaxValue - 1;
        }

        scratch.CopyPosition(game);
        scratch.Board.Swap(move.A, move.B);
        return LineGems(scratch.Board, move.A) + LineGems(scratch.Board, move.B);
    }

    private static int LineGems(Board board, int cell)
    {
        var (x, y, kind) = (board.X(cell), board.Y(cell), board.Kind(cell));
        var h = board.LineLengthH(x, y, kind);
        var v = board.LineLengthV(x, y, kind);
        return (h >= 3 ? h : 0) + (v >= 3 ? v : 0);
    }

    /// <summary>Plays the attempt to its end with <paramref name="pick"/>; true when it is won.</summary>
    public static bool Play(MatchGame game, Func<MatchGame, Move> pick)
    {
        while (game.Status == GameStatus.Playing)
        {
            var move = pick(game);
            if (move.IsNone || game.TrySwap(move.A, move.B) != SwapOutcome.Accepted)
            {
                break;
            }

            Autoplay.Settle(game);
        }

        return game.Status == GameStatus.Won;
    }
}
