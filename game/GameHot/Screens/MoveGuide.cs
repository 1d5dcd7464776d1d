using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using GameHot.Rules;

namespace GameHot.Screens;

/// <summary>
/// The guided first move: only the one swap is taken, and a pointer glides from the first gem to the second and
/// back until it is made.
/// </summary>
public sealed class MoveGuide
{
    private const float Period = 1.2f;

    private readonly UiRect _pointer;
    private readonly Image _image;
    private readonly (float X, float Y) _from;
    private readonly (float X, float Y) _to;
    private readonly float _size;
    private float _time;

    public MoveGuide(SceneObject parent, Sprite? sprite, Move move, (float X, float Y) from, (float X, float Y) to, float size)
    {
        Move = move;
        (_from, _to, _size) = (from, to, size);
        var (obj, rect) = Ui.Make(parent, "Guide");
        _pointer = rect;
        _image = Ui.AddImage(obj, sprite, new GuiColor(1, 1, 1, 1));
        Tick(0);
    }

    public Move Move { get; }

    /// <summary>Whether a press may start on <paramref name="cell"/>.</summary>
    public bool AllowsCell(int cell) => cell == Move.A || cell == Move.B;

    public bool Allows(int a, int b) => (a == Move.A && b == Move.B) || (a == Move.B && b == Move.A);

    public void Tick(float dt)
    {
        _time = (_time + dt) % Period;
        var t = Motion.InOutQuad(Motion.Clamp01(_time / Period * 2 > 1 ? 2 - (_time / Period * 2) : _time / Period * 2));
        var x = Motion.Lerp(_from.X, _to.X, t);
        var y = Motion.Lerp(_from.Y, _to.Y, t);
        var size = _size * (0.75f + (0.1f * MathF.Sin(_time / Period * MathF.Tau)));
        _pointer.Place(x - (size / 2), y - (size / 2), size, size);
        _image.Color = new GuiColor(1, 0.95f, 0.55f, 0.95f);
    }

    public void Remove() => _pointer.SceneObject.Destroy();
}
