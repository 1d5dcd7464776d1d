namespace GameHot.Services;

/// <summary>What coins buy for a level.</summary>
public enum Booster
{
    /// <summary>Clears one gem of the player's choice.</summary>
    Hammer,

    /// <summary>Puts the board's gems in a new order.</summary>
    Shuffle,

    /// <summary>More moves, taken before the level's first move.</summary>
    ExtraMoves,
}
