using Engine.Scene;
using Engine.UI;

namespace GameHot.Screens;

/// <summary>
/// The points of a clearing step, shown where its gems were: a label rises and fades. A few labels are made once
/// and reused in turn, so a cascade allocates nothing.
/// </summary>
public sealed class ScorePops
{
    private const int Count = 6;
    private const float Life = 0.8f;

    // Half a label's width: a label is kept inside the board's sides, so one at the edge is not cut by the screen.
    private const float HalfWidth = 80;

    private readonly (UiRect Rect, TextLabel Label)[] _pops = new (UiRect, TextLabel)[Count];
    private readonly float _minX;
    private readonly float _maxX;
    private readonly float[] _age = new float[Count];
    private readonly (float X, float Y)[] _at = new (float, float)[Count];
    private int _next;

    /// <param name="left">The board's left edge: no label reaches past it.</param>
    /// <param name="right">The board's right edge.</param>
    public ScorePops(SceneObject parent, float left, float right)
    {
        _minX = left + HalfWidth;
        _maxX = MathF.Max(_minX, right - HalfWidth);
        for (var i = 0; i < Count; i++)
        {
            var (pop, popRect) = Ui.Make(parent, "Pop" + i);
            _pops[i] = (popRect, Ui.AddText(pop, string.Empty, 30, new GuiColor(1, 0.95f, 0.6f, 0)));
            pop.SetActive(false);
        }
    }

    /// <summary>Shows "+<paramref name="points"/>" centred on (<paramref name="x"/>, <paramref name="y"/>), moved in from the board's sides as needed.</summary>
    public void Show(int points, float x, float y)
    {
        var i = _next;
        _next = (_next + 1) % Count;
        _age[i] = 0;
        _at[i] = (Math.Clamp(x, _minX, _maxX), y);
        _pops[i].Label.Text = "+" + points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _pops[i].Label.FontSize = points >= 300 ? 40 : 30;
        _pops[i].Rect.SceneObject.SetActive(true);
    }

    public void Tick(float dt)
    {
        for (var i = 0; i < Count; i++)
        {
            var pop = _pops[i];
            if (!pop.Rect.SceneObject.ActiveSelf)
            {
                continue;
            }

            _age[i] += dt;
            var t = Motion.Clamp01(_age[i] / Life);
            var rise = Motion.OutQuad(t) * 50;
            pop.Rect.Place(_at[i].X - HalfWidth, _at[i].Y - 24 - rise, 2 * HalfWidth, 48);
            pop.Label.Color = pop.Label.Color with { A = t < 0.6f ? 1 : 1 - ((t - 0.6f) / 0.4f) };
            if (t >= 1)
            {
                pop.Rect.SceneObject.SetActive(false);
            }
        }
    }
}
