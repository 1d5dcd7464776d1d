namespace Engine.UI;

/// <summary>
/// The pointer as a control sees it during one press, in screen pixels: where it is now and where the press
/// began. <see cref="Cancelled"/> marks the end of a press that was taken away (a dialog opened over it).
/// </summary>
public readonly record struct UiPointer(float X, float Y, float StartX, float StartY, bool Cancelled = false)
{
    public float DeltaX => X - StartX;

    public float DeltaY => Y - StartY;
}
