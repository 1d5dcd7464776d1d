using Engine.Scene;
using Engine.UI;
using GameHot.Rules;

namespace GameHot.Screens;

/// <summary>
/// The guided first move: only the one swap is taken; rings mark its two gems and a pointer glides from the
/// first to the second until it is made.
/// </summary>
public sealed class MoveGuide
{
    private const float Period = 1.4f;

    private readonly SceneObject _root;
    private readonly UiRect _pointer;
    private readonly Image[] _rings = new Image[2];
    private readonly (float X, float Y) _from;
    private readonly (float X, float Y) _to;
    private readonly float _size;
    private float _time;

    public MoveGuide(SceneObject parent, GameContext ctx, Move move, (float X, float Y) from, (float X, float Y) to, float cell)
    {
        Move = move;
        (_from, _to, _size) = (from, to, cell);
        (_root, _) = Ui.Make(parent, "Guide");
        var ring = ctx.Sprites.Get("Gems", "hint");
        var ends = new[] { from, to };
        for (var i = 0; i < 2; i++)
        {
            var (obj, rect) = Ui.Make(_root, "Ring" + i);
            rect.Place(ends[i].X - (cell / 2) - 2, ends[i].Y - (cell / 2) - 2, cell + 4, cell + 4);
            _rings[i] = Ui.AddImage(obj, ring, new GuiColor(1, 0.95f, 0.5f, 1));
        }

        var (pointer, pointerRect) = Ui.Make(_root, "Pointer");
        _pointer = pointerRect;
        Ui.AddImage(pointer, ctx.Sprites.Get("Gems", "pointer"));
        Tick(0);
    }

    public Move Move { get; }

    /// <summary>Whether a press may start on <paramref name="cell"/>.</summary>
    public bool AllowsCell(int cell) => cell == Move.A || cell == Move.B;

    public bool Allows(int a, int b) => (a == Move.A && b == Move.B) || (a == Move.B && b == Move.A);

    public void Tick(float dt)
    {
        // Out over the first 60% of the period, a short rest on the second gem, then back to the start at once.
        _time = (_time + dt) % Period;
        var t = Motion.InOutQuad(Motion.Clamp01(_time / (Period * 0.6f)));
        var x = Motion.Lerp(_from.X, _to.X, t);
        var y = Motion.Lerp(_from.Y, _to.Y, t);
        var size = _size * 0.8f;

        // The arrow's tip is near the top left of its picture; it touches the gem's centre.
        _pointer.Place(x - (size * 0.1f), y - (size * 0.05f), size, size);
        var glow = 0.55f + (0.4f * MathF.Sin(_time / Period * MathF.Tau));
        for (var i = 0; i < 2; i++)
        {
            _rings[i].Color = _rings[i].Color with { A = glow };
        }
    }

    public void Remove() => _root.Destroy();
}
