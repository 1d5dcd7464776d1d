using System.Globalization;
using System.Reflection;
using GameHot.Rules;

namespace Balance;

/// <summary>
/// Plays every level file over many attempts (each attempt's own seed, as the game makes them) with the greedy
/// and the worst-move bot and the game's own autoplayer (its hint), and prints the win rates per level against
/// the tuning goals: greedy from about 95% on level 1 down to about 60% on level 12, worst-move at most 30% from
/// level 4 on. Arguments: attempts per level (default 200), the content folder (default the repository's);
/// --suggest adds the score target that would bring the greedy bot to its goal. Exits 1 when a rate is more than
/// 10 points off its goal.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var suggest = args.Contains("--suggest");
        args = args.Where(a => a != "--suggest").ToArray();
        var attempts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var content = args.Length > 1 ? args[1] : typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ContentFolder").Value!;
        var files = Directory.GetFiles(Path.Combine(content, "AppRes", "Levels"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(content, "AppRes", "LevelPack"), "*.json"))
            .OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .ToArray();
        Console.WriteLine($"{attempts} attempts per level");
        Console.WriteLine("level  name             goals                                greedy   goal   worst  autoplay");
        var off = 0;
        foreach (var file in files)
        {
            var level = LevelData.Parse(File.ReadAllText(file), file);
            var greedy = Play(level, attempts, (game, scratch, moves) => Bots.Greedy(game, scratch, moves));
            var worst = Play(level, attempts, (game, scratch, moves) => Bots.Worst(game, scratch, moves));
            var auto = Play(level, attempts, (game, _, _) => game.FindBestMove());
            var goal = 95 - ((level.Id - 1) * 35.0 / 11);
            var greedyRate = Rate(greedy, level.Target);
            var worstRate = Rate(worst, level.Target);
            var ok = Math.Abs((greedyRate * 100) - goal) <= 10 && (level.Id < 4 || worstRate <= 0.30);
            off += ok ? 0 : 1;
            var line = string.Create(CultureInfo.InvariantCulture, $"{level.Id,5}  {level.Name,-16} {Goals(level),-36} {greedyRate * 100,5:F0}%  {goal,4:F0}%  {worstRate * 100,5:F0}%  {Rate(auto, level.Target) * 100,7:F0}%");
            if (suggest)
            {
                // The target is no input of any bot's play, so the rate for another target follows from the same attempts.
                var target = TargetFor(greedy, goal / 100);
                line += string.Create(CultureInfo.InvariantCulture, $"   target {target} -> greedy {Rate(greedy, target) * 100:F0}%, worst {Rate(worst, target) * 100:F0}%, autoplay {Rate(auto, target) * 100:F0}% (goals but the score: greedy {Rate(greedy, 0) * 100:F0}%)");
            }

            Console.WriteLine(line + (ok ? string.Empty : "  <- off"));
        }

        return off == 0 ? 0 : 1;
    }

    // As the art draws the gem kinds.
    private static readonly string[] ColourNames = { "red", "yellow", "green", "blue", "purple", "cyan" };

    private static string Goals(LevelData level)
    {
        var goals = $"{level.Target} pts/{level.Moves} mv";
        if (level.CollectKind >= 0)
        {
            goals += $", {level.CollectCount} {ColourNames[level.CollectKind]}";
        }

        if (level.BlockerCount > 0)
        {
            goals += $", {level.BlockerCount} stones";
        }

        return goals;
    }

    // Each attempt's final score, or -1 when a goal other than the score was missed.
    private static int[] Play(LevelData level, int attempts, Func<MatchGame, MatchGame, List<Move>, Move> pick)
    {
        var results = new int[attempts];
        var scratch = new MatchGame(level) { PlaysEveryMove = true };
        var moves = new List<Move>();
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            var game = new MatchGame(level, attempt) { PlaysEveryMove = true };
            Bots.Play(game, g => pick(g, scratch, moves));
            results[attempt] = game.CollectLeft == 0 && game.BlockersLeft == 0 ? game.Score : -1;
        }

        return results;
    }

    private static double Rate(int[] results, int target) => results.Count(score => score >= target && score >= 0) / (double)results.Length;

    // The highest target at which at least the goal's share of attempts still wins.
    private static int TargetFor(int[] results, double goal)
    {
        var scores = results.Where(s => s >= 0).OrderDescending().ToArray();
        var need = (int)Math.Ceiling(goal * results.Length);
        return scores.Length == 0 ? 0 : scores[Math.Clamp(need, 1, scores.Length) - 1] / 10 * 10;
    }
}
