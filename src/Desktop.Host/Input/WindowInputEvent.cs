using System.Numerics;

namespace Desktop.Input;

/// <summary>
/// One raw input event of the window as it happened between frames, in window pixels: a pointer move, a
/// press or release of the primary button, or a key press. Several can arrive in one frame, in order.
/// </summary>
public readonly record struct WindowInputEvent(WindowInputKind Kind, Vector2 WindowPoint, InputKey Key = default)
{
    public static WindowInputEvent Move(Vector2 point) => new(WindowInputKind.Move, point);

    public static WindowInputEvent Press(Vector2 point) => new(WindowInputKind.Press, point);

    public static WindowInputEvent Release(Vector2 point) => new(WindowInputKind.Release, point);

    public static WindowInputEvent KeyPress(InputKey key) => new(WindowInputKind.Key, default, key);
}
