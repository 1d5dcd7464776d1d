namespace Desktop.Input;

/// <summary>
/// Receives the window's input, already mapped to design pixels, once per frame before the engine ticks.
/// The UI's hit-testing implements it.
/// </summary>
public interface IPointerSink
{
    void PointerMoved(PointerEvent pointer);

    /// <summary>A press that starts on the view; presses on the letterbox bars are not delivered.</summary>
    void PointerDown(PointerEvent pointer);

    /// <summary>The end of a delivered press, wherever the pointer is by then.</summary>
    void PointerUp(PointerEvent pointer);

    void KeyPressed(InputKey key);

    /// <summary>A character typed on the keyboard (text as the keyboard layout makes it, not a key).</summary>
    void TextTyped(char c)
    {
    }
}
