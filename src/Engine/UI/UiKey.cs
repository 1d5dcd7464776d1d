namespace Engine.UI;

/// <summary>The keys the scene receives: Escape stands for the phone's back button, Enter confirms, R retries where a screen offers it.</summary>
public enum UiKey
{
    Escape,
    Enter,
    R,
}
