namespace Engine.UI;

/// <summary>The keys the scene receives: Escape stands for the phone's back button, Enter confirms.</summary>
public enum UiKey
{
    Escape,
    Enter,
}
