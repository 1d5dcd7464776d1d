namespace GameHot.Rules;

public enum SwapOutcome
{
    /// <summary>The gems were swapped and something clears.</summary>
    Accepted,

    /// <summary>The swap makes no match: the board is as before (the view swaps the gems back).</summary>
    NoMatch,

    /// <summary>Not two neighbouring gems, or the game does not take moves now.</summary>
    NotAllowed,
}
