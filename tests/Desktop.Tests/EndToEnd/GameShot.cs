using System.Globalization;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// One screenshot of the game read for which screen it shows: the level map (its gold daily-reward button and the
/// back button under the path), the board of level 1 in the middle of a cascade (the header's back button, and
/// cells whose gem has just cleared, the bare tile showing at their centre), or the win panel (three gold stars,
/// the green Next and blue Map buttons). Places are those of the 540 x 960 design view, scaled to the picture.
/// </summary>
internal sealed class GameShot
{
    private static readonly (int R, int G, int B) DailyGold = (245, 174, 48);
    private static readonly (int R, int G, int B) BackBlue = (68, 138, 235);
    private static readonly (int R, int G, int B) NextGreen = (81, 183, 75);
    private static readonly (int R, int G, int B) StarGold = (253, 195, 50);
    private static readonly (int R, int G, int B)[] Tiles = { (55, 65, 106), (43, 51, 87) };

    // Level 1 is 8 x 8 cells of 64 pixels from (14, 238).
    private const int BoardLeft = 14;
    private const int BoardTop = 238;
    private const int Cell = 64;

    private readonly ViewPicture _picture;
    private readonly double _sx;
    private readonly double _sy;

    private GameShot(string path, int frame)
    {
        Frame = frame;
        _picture = ViewPicture.Load(path);
        _sx = _picture.Width / 540.0;
        _sy = _picture.Height / 960.0;
        IsBlank = _picture.Count(0, 0, _picture.Width, _picture.Height, (r, g, b) => r + g + b > 120) < _picture.Width * _picture.Height / 100;
        IsWin = Share(100, 740, 240, 780, NextGreen, 25) > 0.6 && Share(300, 740, 440, 780, BackBlue, 30) > 0.5
            && Share(150, 240, 390, 290, StarGold, 30) > 0.2;
        IsMap = !IsWin && Share(140, 820, 400, 860, DailyGold, 30) > 0.4;
        var onBoard = !IsWin && !IsMap && Share(474, 28, 514, 66, BackBlue, 40) > 0.4;
        EmptyCells = 0;
        for (var y = 0; onBoard && y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var (cx, cy) = (BoardLeft + (x * Cell) + (Cell / 2), BoardTop + (y * Cell) + (Cell / 2));
                if (Tiles.Any(t => Share(cx - 5, cy - 5, cx + 5, cy + 5, t, 12) > 0.8))
                {
                    EmptyCells++;
                }
            }
        }

        IsBoardMidCascade = onBoard && EmptyCells is > 0 and < 40;
    }

    public int Frame { get; }

    public bool IsBlank { get; }

    public bool IsMap { get; }

    public bool IsWin { get; }

    /// <summary>Cells of the board that show their bare tile (their gem cleared, the new one not yet fallen in).</summary>
    public int EmptyCells { get; }

    public bool IsBoardMidCascade { get; }

    public static GameShot Load(string path, int frame) => new(path, frame);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {Frame}: {(IsBlank ? "blank " : string.Empty)}{(IsMap ? "map " : string.Empty)}{(IsWin ? "win " : string.Empty)}"
        + $"{(IsBoardMidCascade ? $"cascade ({EmptyCells} cells clear)" : string.Empty)}");

    private double Share(int left, int top, int right, int bottom, (int R, int G, int B) colour, int tolerance)
    {
        var (l, t) = ((int)(left * _sx), (int)(top * _sy));
        var (r, b) = (Math.Max(l + 1, (int)(right * _sx)), Math.Max(t + 1, (int)(bottom * _sy)));
        return _picture.Share(l, t, r, b, colour, tolerance);
    }
}
