using System.Numerics;
using Desktop.Window;

namespace Desktop.Input;

/// <summary>
/// Turns the raw input of one pointer into sink events: moves, presses that start on the view, and the
/// release of each press that was delivered. Takes either the ordered events of a frame (so a press and
/// release within one frame both arrive) or, where those are not available, the state read once per frame.
/// </summary>
public sealed class PointerTracker
{
    private Vector2? _lastWindowPoint;
    private bool _pressDelivered;

    /// <summary>The events that happened since the last frame, in order, then the pointer where it is now.</summary>
    public void Update(Letterbox view, ReadOnlySpan<WindowInputEvent> events, Vector2 windowPoint, IPointerSink sink, int pointerId = 0)
    {
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case WindowInputKind.Move:
                    MoveTo(view, e.WindowPoint, sink, pointerId);
                    break;
                case WindowInputKind.Press:
                    Press(MoveTo(view, e.WindowPoint, sink, pointerId), sink);
                    break;
                case WindowInputKind.Release:
                    Release(MoveTo(view, e.WindowPoint, sink, pointerId), sink);
                    break;
                case WindowInputKind.Key:
                    sink.KeyPressed(e.Key);
                    break;
            }
        }

        MoveTo(view, windowPoint, sink, pointerId);
    }

    /// <summary>The state read once per frame: whether the button went down or up since the last frame.</summary>
    public void Update(Letterbox view, Vector2 windowPoint, bool pressed, bool released, IPointerSink sink, int pointerId = 0)
    {
        var pointer = MoveTo(view, windowPoint, sink, pointerId);
        if (pressed)
        {
            Press(pointer, sink);
        }

        if (released)
        {
            Release(pointer, sink);
        }
    }

    private PointerEvent MoveTo(Letterbox view, Vector2 windowPoint, IPointerSink sink, int pointerId)
    {
        var pointer = new PointerEvent(pointerId, view.ToDesign(windowPoint), view.Contains(windowPoint));
        if (_lastWindowPoint != windowPoint)
        {
            _lastWindowPoint = windowPoint;
            sink.PointerMoved(pointer);
        }

        return pointer;
    }

    private void Press(PointerEvent pointer, IPointerSink sink)
    {
        if (pointer.InsideView && !_pressDelivered)
        {
            _pressDelivered = true;
            sink.PointerDown(pointer);
        }
    }

    private void Release(PointerEvent pointer, IPointerSink sink)
    {
        if (_pressDelivered)
        {
            _pressDelivered = false;
            sink.PointerUp(pointer);
        }
    }
}
