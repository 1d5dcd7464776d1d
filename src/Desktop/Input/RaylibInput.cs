using Desktop.Window;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch and keys each frame and hands them to the sink in design pixels.
/// GLFW reports a touchscreen as the left mouse button, so one pointer covers both.
/// </summary>
public sealed class RaylibInput
{
    private readonly PointerTracker _pointer = new();

    public IPointerSink? Sink { get; set; }

    public void Poll(Letterbox view)
    {
        if (Sink is not { } sink)
        {
            return;
        }

        var position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _pointer.Update(
            view,
            position,
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            sink);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            sink.KeyPressed(InputKey.Escape);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            sink.KeyPressed(InputKey.Enter);
        }
    }
}
