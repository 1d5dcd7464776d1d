using Desktop.Window;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch and keys each frame and hands them to the sink in design pixels.
/// GLFW reports a touchscreen as the left mouse button, so one pointer covers both. Every press, release
/// and key since the last frame arrives in order (see <see cref="GlfwEventHook"/>); where that hook cannot
/// be placed, the button's state is read once per frame instead. Typed characters follow the frame's keys.
/// </summary>
public sealed class RaylibInput
{
    private readonly PointerTracker _pointer = new();
    private readonly List<WindowInputEvent> _events = new(64);
    private bool _hookTried;

    public IPointerSink? Sink { get; set; }

    /// <summary>Whether presses and releases shorter than a frame are kept (the hook is in place).</summary>
    public bool KeepsEveryEvent => GlfwEventHook.Installed;

    public void Poll(Letterbox view)
    {
        if (!_hookTried)
        {
            _hookTried = true;
            GlfwEventHook.TryInstall();
        }

        var position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (GlfwEventHook.Installed)
        {
            GlfwEventHook.Drain(_events);
            if (Sink is { } hooked)
            {
                _pointer.Update(view, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events), position, hooked);
            }

            DrainText(Sink);
            return;
        }

        if (Sink is not { } sink)
        {
            return;
        }

        _pointer.Update(
            view,
            position,
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            sink);

        // Raylib queues key presses, so even here two keys in one frame both arrive.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Escape:
                    sink.KeyPressed(InputKey.Escape);
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    sink.KeyPressed(InputKey.Enter);
                    break;
                case KeyboardKey.R:
                    sink.KeyPressed(InputKey.R);
                    break;
                case KeyboardKey.Backspace:
                    sink.KeyPressed(InputKey.Backspace);
                    break;
            }
        }

        DrainText(sink);
    }

    // Raylib queues the characters the keyboard typed (GLFW's text input, the layout applied) apart from the
    // keys; each is handed on once, after the frame's keys. Characters outside the 16-bit range are dropped.
    private static void DrainText(IPointerSink? sink)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (sink is not null && c is > 0 and <= char.MaxValue && !char.IsSurrogate((char)c))
            {
                sink.TextTyped((char)c);
            }
        }
    }
}
