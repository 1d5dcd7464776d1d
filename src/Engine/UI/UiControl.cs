using Engine.Scene;

namespace Engine.UI;

/// <summary>A UI object the pointer can press: a button or a toggle. Its hit area is its object's rectangle.</summary>
public abstract class UiControl : Component
{
    /// <summary>A control that is not interactable ignores the pointer (code can still press it).</summary>
    public bool Interactable = true;

    /// <summary>Acts as if the player had pressed it.</summary>
    public abstract void Press();
}
