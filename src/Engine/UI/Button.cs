namespace Engine.UI;

/// <summary>A button: pressing it runs the <see cref="Click"/> handlers.</summary>
public sealed class Button : UiControl
{
    public Button() => Click = new UiEvent(() => SceneObject?.Runtime.Log);

    public UiEvent Click { get; }

    public override void Press() => Click.Invoke();
}
