namespace Engine.UI;

/// <summary>A button: pressing it runs the <see cref="Click"/> handlers.</summary>
public sealed class Button : UiControl
{
    public UiEvent Click { get; } = new();

    public override void Press() => Click.Invoke();
}
