using GameHot.Rules;

namespace GameHot.Tests;

/// <summary>Games on hand-drawn boards (see <see cref="Board.FromRows"/> for the notation).</summary>
internal static class RuleBoards
{
    public static LevelData Level(int width, int height, int kinds = 5, int moves = 10, long seed = 7) => new()
    {
        Id = 1,
        Width = width,
        Height = height,
        Kinds = kinds,
        Moves = moves,
        Target = 100,
        TwoStars = 200,
        ThreeStars = 300,
        Seed = seed,
        Holes = new bool[width * height],
    };

    public static MatchGame Game(params string[] rows) => Game(-1, 0, 100, rows);

    /// <summary>A game on the drawn board ('X' a blocker) with a collect goal (kind -1 for none) and a score target.</summary>
    public static MatchGame Game(int collectKind, int collectCount, int target, params string[] rows)
    {
        var board = Board.FromRows(rows);
        var level = Level(board.Width, board.Height);
        var holes = new bool[board.Count];
        var blockers = new bool[board.Count];
        for (var c = 0; c < board.Count; c++)
        {
            holes[c] = !board.IsFloor(c);
            blockers[c] = board.IsBlocker(c);
        }

        var game = new MatchGame(new LevelData
        {
            Id = level.Id, Width = level.Width, Height = level.Height, Kinds = level.Kinds, Moves = level.Moves,
            Target = target, TwoStars = Math.Max(target, level.TwoStars), ThreeStars = Math.Max(target, level.ThreeStars), Seed = level.Seed, Holes = holes,
            Blockers = blockers, CollectKind = collectKind, CollectCount = collectCount,
        });
        game.Load(board);
        return game;
    }

    public static int Cell(MatchGame game, int x, int y) => game.Board.Index(x, y);

    /// <summary>The board after the last clearing step, before the collapse: '_' where gems went.</summary>
    public static string[] Rows(MatchGame game) => game.Board.ToRows();
}
