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

    public static Move Worst(MatchGame game, List<Move> moves)
    {
        game.ListMoves(moves);
        var worst = Move.None;
        foreach (var move in moves)
        {
            if (worst.IsNone || move.Value < worst.Value)
            {
                worst = move;
            }
        }

        return worst;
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
