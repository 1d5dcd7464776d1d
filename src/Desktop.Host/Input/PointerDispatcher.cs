namespace Desktop.Input;

/// <summary>
/// The window's one pointer sink, handing input to its layers top first: a press goes to the first layer
/// that takes it, and that layer alone gets the moves and the release of it. When a layer above starts to
/// block in the middle of a press (a dialog opens), the press is cancelled instead of released, so nothing
/// under the dialog is clicked.
/// </summary>
public sealed class PointerDispatcher : IPointerSink
{
    private readonly List<IPointerTarget> _targets = new();
    private IPointerTarget? _captured;

    /// <summary>The layers, top first.</summary>
    public IReadOnlyList<IPointerTarget> Targets => _targets;

    /// <summary>Adds a layer below those already added.</summary>
    public void AddBelow(IPointerTarget target) => _targets.Add(target ?? throw new ArgumentNullException(nameof(target)));

    /// <summary>Adds a layer above those already added.</summary>
    public void AddOnTop(IPointerTarget target) => _targets.Insert(0, target ?? throw new ArgumentNullException(nameof(target)));

    public void PointerMoved(PointerEvent pointer)
    {
        if (_captured is { } captured)
        {
            captured.PointerMoved(pointer);
            return;
        }

        foreach (var target in _targets.ToArray())
        {
            target.PointerMoved(pointer);
        }
    }

    public void PointerDown(PointerEvent pointer)
    {
        _captured = null;
        foreach (var target in _targets.ToArray())
        {
            if (target.PointerDown(pointer))
            {
                _captured = target;
                return;
            }
        }
    }

    public void PointerUp(PointerEvent pointer)
    {
        var captured = _captured;
        _captured = null;
        if (captured is null)
        {
            return;
        }

        var above = _targets.TakeWhile(t => !ReferenceEquals(t, captured));
        if (above.Any(t => t.IsBlocking))
        {
            captured.PointerCancel();
        }
        else
        {
            captured.PointerUp(pointer);
        }
    }

    public void KeyPressed(InputKey key)
    {
        foreach (var target in _targets.ToArray())
        {
            if (target.KeyPressed(key))
            {
                return;
            }
        }
    }

    public void TextTyped(char c)
    {
        foreach (var target in _targets.ToArray())
        {
            if (target.TextTyped(c))
            {
                return;
            }
        }
    }
}
