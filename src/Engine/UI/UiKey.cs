namespace Engine.UI;

/// <summary>
/// The keys the scene receives: Escape stands for the phone's back button, Enter confirms, R retries where a screen
/// offers it, Backspace takes back a typed character. Typed text itself comes as characters (<see cref="KeyRouter.TextTyped"/>).
/// </summary>
public enum UiKey
{
    Escape,
    Enter,
    R,
    Backspace,
}
