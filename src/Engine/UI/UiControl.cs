using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A UI object the pointer can press: a button, a toggle, a tile. Its hit area is its object's rectangle. Besides
/// its click, it hears the whole press it took: down, every move while held (wherever the pointer goes) and up.
/// </summary>
public abstract class UiControl : Component
{
    /// <summary>A control that is not interactable ignores the pointer (code can still press it).</summary>
    public bool Interactable = true;

    private UiValueEvent<UiPointer>? _pointerDown;
    private UiValueEvent<UiPointer>? _drag;
    private UiValueEvent<UiPointer>? _pointerUp;

    /// <summary>A press landed on this control.</summary>
    public UiValueEvent<UiPointer> PointerDown => _pointerDown ??= new UiValueEvent<UiPointer>(LogOf);

    /// <summary>The pointer moved while the press this control took is held.</summary>
    public UiValueEvent<UiPointer> Drag => _drag ??= new UiValueEvent<UiPointer>(LogOf);

    /// <summary>The press this control took ended, over it or not (or was cancelled); a click follows when over it.</summary>
    public UiValueEvent<UiPointer> PointerUp => _pointerUp ??= new UiValueEvent<UiPointer>(LogOf);

    /// <summary>Acts as if the player had pressed it.</summary>
    public abstract void Press();

    // Events nobody listens to are never made, so a screen of plain buttons costs nothing per move.
    internal void RaisePointerDown(UiPointer pointer) => _pointerDown?.Invoke(pointer);

    internal void RaiseDrag(UiPointer pointer) => _drag?.Invoke(pointer);

    internal void RaisePointerUp(UiPointer pointer) => _pointerUp?.Invoke(pointer);

    private Log.EngineLog? LogOf() => SceneObject?.Runtime.Log;
}
