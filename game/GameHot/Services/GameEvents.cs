using System.Globalization;

namespace GameHot.Services;

/// <summary>
/// The game's analytics events, through the bridge's event reporting. Names and parameters:
/// level_start (level, attempt, seed, moves), level_win (level, score, stars, moves_used, best),
/// level_lose (level, score, moves_used), video_reward (level, moves_added).
/// </summary>
public sealed class GameEvents
{
    private readonly Action<string, Dictionary<string, object?>> _report;

    /// <param name="report">Sends one event: by default the bridge's <c>Report</c> on the ordinary route.</param>
    public GameEvents(Action<string, Dictionary<string, object?>> report) => _report = report;

    public void LevelStart(int level, int attempt, ulong seed, int moves) => Send("level_start", new()
    {
        ["level"] = level,
        ["attempt"] = attempt,
        ["seed"] = seed.ToString(CultureInfo.InvariantCulture),
        ["moves"] = moves,
    });

    public void LevelWin(int level, int score, int stars, int movesUsed, bool best) => Send("level_win", new()
    {
        ["level"] = level,
        ["score"] = score,
        ["stars"] = stars,
        ["moves_used"] = movesUsed,
        ["best"] = best,
    });

    public void LevelLose(int level, int score, int movesUsed) => Send("level_lose", new()
    {
        ["level"] = level,
        ["score"] = score,
        ["moves_used"] = movesUsed,
    });

    public void VideoReward(int level, int movesAdded) => Send("video_reward", new()
    {
        ["level"] = level,
        ["moves_added"] = movesAdded,
    });

    private void Send(string name, Dictionary<string, object?> parameters) => _report(name, parameters);
}
