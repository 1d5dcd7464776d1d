namespace GameHot.Rules;

/// <summary>The machine player on the bare rules: takes the move finder's best swap and lets the board settle.</summary>
public static class Autoplay
{
    /// <summary>Plays one move; false when there was none to play.</summary>
    public static bool PlayMove(MatchGame game)
    {
        var move = game.FindBestMove();
        if (move.IsNone || game.TrySwap(move.A, move.B) != SwapOutcome.Accepted)
        {
            return false;
        }

        Settle(game);
        return true;
    }

    /// <summary>Clears and collapses until the board is still, then ends the move.</summary>
    public static void Settle(MatchGame game)
    {
        // A board of 100 cells cannot cascade for ever in practice; the bound keeps a fault from hanging.
        for (var step = 0; step < 1000 && game.Resolve(); step++)
        {
            game.Collapse();
        }

        game.EndTurn();
    }

    /// <summary>Fires the end of a won attempt (leftover moves, specials) to its last round.</summary>
    public static void Finish(MatchGame game)
    {
        while (game.StartFinale())
        {
            Settle(game);
        }
    }

    /// <summary>Plays the attempt to its end.</summary>
    public static GameStatus PlayOut(MatchGame game)
    {
        while (game.Status == GameStatus.Playing && PlayMove(game))
        {
        }

        return game.Status;
    }
}
