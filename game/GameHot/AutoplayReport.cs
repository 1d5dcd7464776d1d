using System.Globalization;

namespace GameHot;

/// <summary>The one log line per level that the autoplayer writes, for machines to read.</summary>
public static class AutoplayReport
{
    public static string Line(int level, bool won, int score, int moves, int stars) =>
        string.Format(CultureInfo.InvariantCulture, "Level {0} {1}: score {2}, moves {3}, stars {4}", level, won ? "won" : "lost", score, moves, won ? stars : 0);
}
