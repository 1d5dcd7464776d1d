using System.Text.Json;

namespace GameHot.Rules;

/// <summary>
/// One level as its data file describes it: the board's size and shape ('#' a cell, '.' a hole, 'X' a cell under
/// a blocker, rows from the top), the number of gem kinds, the move limit, the score target (one star), the scores
/// for two and three stars, the base seed of its attempts, and the goals beside the score: a number of gems of one
/// colour to collect, and every blocker broken.
/// </summary>
public sealed class LevelData
{
    public const int MinSide = 4;
    public const int MaxSide = 10;
    public const int MinKinds = 4;
    public const int MaxKinds = 6;

    public int Id { get; init; }

    public string Name { get; init; } = string.Empty;

    public int Width { get; init; }

    public int Height { get; init; }

    public int Kinds { get; init; }

    public int Moves { get; init; }

    public int Target { get; init; }

    public int TwoStars { get; init; }

    public int ThreeStars { get; init; }

    public long Seed { get; init; }

    /// <summary>Row-major, true where the board has no cell.</summary>
    public bool[] Holes { get; init; } = Array.Empty<bool>();

    /// <summary>Row-major, true where a cell starts under a blocker (empty for none).</summary>
    public bool[] Blockers { get; init; } = Array.Empty<bool>();

    /// <summary>The gem kind to collect, or -1 for no such goal.</summary>
    public int CollectKind { get; init; } = -1;

    /// <summary>How many gems of <see cref="CollectKind"/> to clear.</summary>
    public int CollectCount { get; init; }

    public int BlockerCount => Blockers.Count(b => b);

    /// <summary>Stars for a final score: 0 below the target, then 1 to 3.</summary>
    public int StarsFor(int score) => score >= ThreeStars ? 3 : score >= TwoStars ? 2 : score >= Target ? 1 : 0;

    /// <summary>Reads a level file; a file that does not describe a playable level is an error naming what is wrong.</summary>
    /// <exception cref="FormatException">The text is not a level.</exception>
    public static LevelData Parse(string json, string source = "level")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            JsonElement? collect = root.TryGetProperty("collect", out var goalNode) ? goalNode.ValueKind == JsonValueKind.Object ? goalNode : throw new FormatException("\"collect\" must be an object like {\"colour\": 0, \"count\": 20}") : null;
            var shape = root.TryGetProperty("shape", out var s) && s.ValueKind == JsonValueKind.Array
                ? s.EnumerateArray().Select(r => r.GetString() ?? string.Empty).ToArray()
                : throw new FormatException("it has no \"shape\" list of rows");
            var height = shape.Length;
            var width = height == 0 ? 0 : shape[0].Length;
            if (width is < MinSide or > MaxSide || height is < MinSide or > MaxSide)
            {
                throw new FormatException($"the board is {width}x{height}; each side must be {MinSide} to {MaxSide}");
            }

            var holes = new bool[width * height];
            var blockers = new bool[width * height];
            for (var y = 0; y < height; y++)
            {
                if (shape[y].Length != width)
                {
                    throw new FormatException($"shape row {y + 1} has {shape[y].Length} cells, the first row {width}");
                }

                for (var x = 0; x < width; x++)
                {
                    holes[(y * width) + x] = shape[y][x] switch
                    {
                        '#' or 'X' => false,
                        '.' => true,
                        var c => throw new FormatException($"shape row {y + 1} has '{c}'; use '#' for a cell, 'X' for a blocker and '.' for a hole"),
                    };
                    blockers[(y * width) + x] = shape[y][x] == 'X';
                }
            }

            var level = new LevelData
            {
                Id = Int(root, "id"),
                Name = root.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty,
                Width = width,
                Height = height,
                Kinds = Int(root, "kinds"),
                Moves = Int(root, "moves"),
                Target = Int(root, "target"),
                TwoStars = Int(root, "twoStars"),
                ThreeStars = Int(root, "threeStars"),
                Seed = root.TryGetProperty("seed", out var seed) ? seed.GetInt64() : 1,
                Holes = holes,
                Blockers = blockers,
                CollectKind = collect is { } goal ? Int(goal, "colour") : -1,
                CollectCount = collect is { } g ? Int(g, "count") : 0,
            };
            level.Validate();
            return level;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"{source}: {ex.Message}.", ex);
        }
    }

    private void Validate()
    {
        if (Kinds is < MinKinds or > MaxKinds)
        {
            throw new FormatException($"\"kinds\" is {Kinds}; a level has {MinKinds} to {MaxKinds} gem kinds");
        }

        if (Moves < 1 || Target < 1 || TwoStars < Target || ThreeStars < TwoStars)
        {
            throw new FormatException("\"moves\" and \"target\" must be positive and target <= twoStars <= threeStars");
        }

        if (Holes.Count(h => !h) - BlockerCount < Width * 2)
        {
            throw new FormatException("the shape has too few cells to play on");
        }

        if (CollectKind >= 0 && (CollectKind >= Kinds || CollectCount < 1))
        {
            throw new FormatException($"\"collect\" needs a \"colour\" from 0 to {Kinds - 1} (the level's kinds) and a positive \"count\"");
        }

        if (CollectKind < -1)
        {
            throw new FormatException($"\"collect\" has colour {CollectKind}; colours run from 0 to {Kinds - 1}");
        }
    }

    private static int Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i
            : throw new FormatException($"\"{name}\" is missing or not a whole number");
}
