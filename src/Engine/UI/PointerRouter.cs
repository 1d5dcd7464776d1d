using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Sends pointer presses to the UI. The window reports pointer down, moves and up at screen points; a press goes
/// to the topmost interactable control under the point. A graphic marked as a raycast target catches the
/// pointer for the nearest control at or above its object, or blocks it. The control that took a press hears
/// its down, its moves and its up (a drag); a click happens when the pointer goes up over that control.
/// </summary>
public sealed class PointerRouter
{
    private readonly EngineRuntime _runtime;
    private UiControl? _pressed;
    private float _startX;
    private float _startY;

    public PointerRouter(EngineRuntime runtime) => _runtime = runtime;

    public static PointerRouter Of(EngineRuntime runtime) => runtime.GetService(() => new PointerRouter(runtime));

    /// <summary>The control a press at (x, y) would reach now, or none.</summary>
    public UiControl? HitTest(float x, float y)
    {
        var items = UiDrawList.Collect(_runtime.Scene);
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.Rect.Contains(x, y))
            {
                continue;
            }

            if (item.Widget is UiControl control && control.Interactable)
            {
                return control;
            }

            if (item.Widget is UiGraphic { RaycastTarget: true } graphic)
            {
                return NearestControl(graphic.SceneObject);
            }
        }

        return null;
    }

    /// <summary>The control holding the press now, or none.</summary>
    public UiControl? Pressed => SceneObject.Exists(_pressed) ? _pressed : null;

    /// <summary>Pointer went down at (x, y); true when it landed on a control.</summary>
    public bool PointerDown(float x, float y)
    {
        _pressed = HitTest(x, y);
        (_startX, _startY) = (x, y);
        _pressed?.RaisePointerDown(new UiPointer(x, y, x, y));
        return _pressed is not null;
    }

    /// <summary>The pointer moved to (x, y); a held press drags its control.</summary>
    public void PointerMove(float x, float y) => Pressed?.RaiseDrag(new UiPointer(x, y, _startX, _startY));

    /// <summary>Pointer went up at (x, y); the control clicked, or none.</summary>
    public UiControl? PointerUp(float x, float y)
    {
        var pressed = Pressed;
        _pressed = null;
        if (pressed is null)
        {
            return null;
        }

        pressed.RaisePointerUp(new UiPointer(x, y, _startX, _startY));
        if (!ReferenceEquals(HitTest(x, y), pressed))
        {
            return null;
        }

        pressed.Press();
        return pressed;
    }

    /// <summary>The press ends without a click (a dialog took the pointer); its control hears a cancelled up.</summary>
    public void Cancel()
    {
        var pressed = Pressed;
        _pressed = null;
        pressed?.RaisePointerUp(new UiPointer(_startX, _startY, _startX, _startY, Cancelled: true));
    }

    /// <summary>Down and up at the same point.</summary>
    public UiControl? Click(float x, float y) => PointerDown(x, y) ? PointerUp(x, y) : null;

    private static UiControl? NearestControl(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var control = o.Components.OfType<UiControl>().FirstOrDefault(c => c.IsActiveAndEnabled && c.Interactable);
            if (control is not null)
            {
                return control;
            }
        }

        return null;
    }
}
