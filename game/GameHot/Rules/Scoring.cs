namespace GameHot.Rules;

/// <summary>Points: each cleared gem (a wanted colour's twice), and a bonus for each special gem made and each blocker broken, times the cascade's multiplier (1, 2, 3… within one move).</summary>
public static class Scoring
{
    public const int GemPoints = 10;
    public const int StripedBonus = 60;
    public const int BombBonus = 90;
    public const int ColourBonus = 150;

    /// <summary>For each blocker a step breaks.</summary>
    public const int BlockerPoints = 50;

    public static int BonusFor(Special special) => special switch
    {
        Special.StripedRow or Special.StripedColumn => StripedBonus,
        Special.Bomb => BombBonus,
        Special.Colour => ColourBonus,
        _ => 0,
    };

    /// <summary>The points of one clearing step.</summary>
    public static int StepPoints(int gemsCleared, int specialBonus, int cascade) => ((gemsCleared * GemPoints) + specialBonus) * Math.Max(1, cascade);
}
