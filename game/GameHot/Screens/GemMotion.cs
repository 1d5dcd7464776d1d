using Engine.UI;
using GameHot.Rules;

namespace GameHot.Screens;

/// <summary>
/// Where each cell's gem image goes during a phase of the board: from an offset, scale and alpha to another,
/// per cell, eased by the phase. At rest every gem sits in its cell at full size and opacity. Offsets are in
/// pixels from the cell; gems are placed in the gems' layer, which reaches <c>margin</c> past the cells.
/// </summary>
public sealed class GemMotion
{
    private readonly Board _board;
    private readonly float _cell;
    private readonly float _margin;
    private readonly UiRect[] _rects;
    private readonly Image[] _images;

    public GemMotion(Board board, float cell, float margin, UiRect[] rects, Image[] images)
    {
        _board = board;
        _cell = cell;
        _margin = margin;
        _rects = rects;
        _images = images;
        var n = board.Count;
        FromX = new float[n];
        FromY = new float[n];
        FromS = new float[n];
        FromA = new float[n];
        ToX = new float[n];
        ToY = new float[n];
        ToS = new float[n];
        ToA = new float[n];
    }

    // The ends of the phase per cell: offset X and Y, scale and alpha.
    public float[] FromX { get; }

    public float[] FromY { get; }

    public float[] FromS { get; }

    public float[] FromA { get; }

    public float[] ToX { get; }

    public float[] ToY { get; }

    public float[] ToS { get; }

    public float[] ToA { get; }

    /// <summary>Both ends of <paramref name="c"/> at rest.</summary>
    public void Rest(int c)
    {
        FromX[c] = ToX[c] = 0;
        FromY[c] = ToY[c] = 0;
        FromS[c] = ToS[c] = 1;
        FromA[c] = ToA[c] = 1;
    }

    /// <summary>Places every cell's gem at <paramref name="e"/> of the way (eased; alpha clamped to 0..1).</summary>
    public void Step(float e)
    {
        for (var c = 0; c < _board.Count; c++)
        {
            if (_board.IsCell(c))
            {
                Place(c, Motion.Lerp(FromX[c], ToX[c], e), Motion.Lerp(FromY[c], ToY[c], e), Motion.Lerp(FromS[c], ToS[c], e), Motion.Lerp(FromA[c], ToA[c], Motion.Clamp01(e)));
            }
        }
    }

    public void Place(int c, float dx, float dy, float scale, float alpha)
    {
        var size = _cell * 0.9f * scale;
        var cx = _margin + ((_board.X(c) + 0.5f) * _cell) + dx;
        var cy = _margin + ((_board.Y(c) + 0.5f) * _cell) + dy;
        _rects[c].Place(cx - (size / 2), cy - (size / 2), size, size);
        var image = _images[c];
        if (image.Color.A != alpha)
        {
            image.Color = new GuiColor(1, 1, 1, alpha);
        }
    }
}
