namespace Desktop.Input;

/// <summary>
/// One layer of the window that takes pointer and key input: the modal prompts above, the scene's UI below.
/// <see cref="PointerDispatcher"/> asks the layers top first.
/// </summary>
public interface IPointerTarget
{
    /// <summary>True when this layer takes the press: it then gets its moves and its release, and the layers below get nothing.</summary>
    bool PointerDown(PointerEvent pointer);

    void PointerMoved(PointerEvent pointer);

    /// <summary>The end of a press this layer took.</summary>
    void PointerUp(PointerEvent pointer);

    /// <summary>A press this layer took ends without effect: a layer above began to block while it was held.</summary>
    void PointerCancel();

    /// <summary>Whether this layer takes every press and key now (a modal dialog is up), hiding those below.</summary>
    bool IsBlocking { get; }

    /// <summary>True when this layer used the key (or swallows it); the layers below do not see it then.</summary>
    bool KeyPressed(InputKey key);

    /// <summary>True when this layer used the typed character (or swallows it); by default a blocking layer swallows text.</summary>
    bool TextTyped(char c) => IsBlocking;
}
