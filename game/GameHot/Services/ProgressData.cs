namespace GameHot.Services;

/// <summary>What the player has earned, kept as one record so it is written in one piece.</summary>
public sealed class ProgressData
{
    public const int LevelCount = 12;

    /// <summary>The highest level the player may open (1 on a first run).</summary>
    public int Unlocked { get; set; } = 1;

    public int Coins { get; set; }

    /// <summary>Best stars per level, index 0 for level 1.</summary>
    public int[] Stars { get; set; } = new int[LevelCount];

    /// <summary>Best score per level, index 0 for level 1.</summary>
    public int[] Best { get; set; } = new int[LevelCount];

    /// <summary>Hammers owned: each clears one gem of the player's choice.</summary>
    public int Hammers { get; set; }

    /// <summary>Shuffles owned: each puts the board's gems in a new order.</summary>
    public int Shuffles { get; set; }

    /// <summary>Extra-move packs owned: each adds moves to a level before its first move.</summary>
    public int ExtraMoves { get; set; }

    /// <summary>Sound effects play (the pause panel's switch).</summary>
    public bool SoundOn { get; set; } = true;

    /// <summary>The music plays (the pause panel's switch).</summary>
    public bool MusicOn { get; set; } = true;

    /// <summary>The name the leaderboard shows: ASCII letters and digits, or empty for the device's default.</summary>
    public string PlayerName { get; set; } = string.Empty;

    /// <summary>The guided first move of level 1 has been made.</summary>
    public bool GuideDone { get; set; }

    /// <summary>The server day (days since 1970-01-01) of the last daily reward, −1 before the first.</summary>
    public long DailyDay { get; set; } = -1;

    public int StarsTotal() => Stars.Sum();

    public int StarsOf(int level) => level >= 1 && level <= Stars.Length ? Stars[level - 1] : 0;

    public int BestOf(int level) => level >= 1 && level <= Best.Length ? Best[level - 1] : 0;

    /// <summary>Takes a finished attempt in: better stars and score are kept, a win opens the next level. True when the score is a new best.</summary>
    public bool Record(int level, int score, int stars)
    {
        if (level < 1 || level > LevelCount)
        {
            throw new ArgumentOutOfRangeException(nameof(level));
        }

        var best = score > Best[level - 1];
        Best[level - 1] = Math.Max(Best[level - 1], score);
        Stars[level - 1] = Math.Max(Stars[level - 1], stars);
        if (stars > 0)
        {
            Unlocked = Math.Clamp(Math.Max(Unlocked, level + 1), 1, LevelCount);
        }

        return best;
    }

    /// <summary>Makes a record read from storage safe to use: right lengths, values in range.</summary>
    public ProgressData Normalised()
    {
        Stars = Fit(Stars, 0, 3);
        Best = Fit(Best, 0, int.MaxValue);
        Unlocked = Math.Clamp(Unlocked, 1, LevelCount);
        Coins = Math.Max(0, Coins);
        Hammers = Math.Max(0, Hammers);
        Shuffles = Math.Max(0, Shuffles);
        ExtraMoves = Math.Max(0, ExtraMoves);
        PlayerName = PlayerNames.Clean(PlayerName);
        return this;
    }

    private static int[] Fit(int[]? values, int min, int max)
    {
        var result = new int[LevelCount];
        for (var i = 0; values is not null && i < Math.Min(values.Length, LevelCount); i++)
        {
            result[i] = Math.Clamp(values[i], min, max);
        }

        return result;
    }
}
