namespace GameHot.Rules;

/// <summary>What a gem does when it is cleared.</summary>
public enum Special : byte
{
    None = 0,

    /// <summary>Clears its whole row.</summary>
    StripedRow = 1,

    /// <summary>Clears its whole column.</summary>
    StripedColumn = 2,

    /// <summary>Clears the 3×3 square around it.</summary>
    Bomb = 3,

    /// <summary>Has no colour of its own; swapped with a gem it clears every gem of that gem's kind.</summary>
    Colour = 4,
}
