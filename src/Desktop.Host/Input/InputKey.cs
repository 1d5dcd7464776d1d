namespace Desktop.Input;

/// <summary>The keys the launcher reacts to: Escape stands for the phone's back button, Enter confirms, R retries, Backspace takes back a typed character.</summary>
public enum InputKey
{
    Escape,
    Enter,
    R,
    Backspace,
}
