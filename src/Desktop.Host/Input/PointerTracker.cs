using System.Numerics;
using Desktop.Window;

namespace Desktop.Input;

/// <summary>
/// Turns the raw state of one pointer, read once per frame in window pixels, into sink events: moves,
/// presses that start on the view, and the release of each press that was delivered.
/// </summary>
public sealed class PointerTracker
{
    private Vector2? _lastWindowPoint;
    private bool _pressDelivered;

    public void Update(Letterbox view, Vector2 windowPoint, bool pressed, bool released, IPointerSink sink, int pointerId = 0)
    {
        var pointer = new PointerEvent(pointerId, view.ToDesign(windowPoint), view.Contains(windowPoint));
        if (_lastWindowPoint != windowPoint)
        {
            _lastWindowPoint = windowPoint;
            sink.PointerMoved(pointer);
        }

        if (pressed && pointer.InsideView && !_pressDelivered)
        {
            _pressDelivered = true;
            sink.PointerDown(pointer);
        }

        if (released && _pressDelivered)
        {
            _pressDelivered = false;
            sink.PointerUp(pointer);
        }
    }
}
