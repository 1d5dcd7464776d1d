using Engine.UI;

namespace Desktop.Rendering;

/// <summary>
/// The clips begun and not yet ended, each already cut to the ones around it: a canvas whose native clip does not
/// nest (a scissor) sets <see cref="Current"/> after every change. Its storage is kept, so steady frames allocate nothing.
/// </summary>
public sealed class ClipStack
{
    private ScreenRect[] _rects = new ScreenRect[4];

    public int Depth { get; private set; }

    /// <summary>Where drawing is limited to now; none when no clip is begun.</summary>
    public ScreenRect? Current => Depth == 0 ? null : _rects[Depth - 1];

    /// <summary>Begins a clip to <paramref name="rect"/> within the current one; returns the clip in effect.</summary>
    public ScreenRect Push(ScreenRect rect)
    {
        if (Depth == _rects.Length)
        {
            Array.Resize(ref _rects, Depth * 2);
        }

        var clipped = Depth == 0 ? rect : _rects[Depth - 1].Intersect(rect);
        _rects[Depth++] = clipped;
        return clipped;
    }

    /// <summary>Ends the clip begun last; returns the one in effect again, or none. Ending more than was begun is ignored.</summary>
    public ScreenRect? Pop()
    {
        if (Depth > 0)
        {
            Depth--;
        }

        return Current;
    }

    public void Clear() => Depth = 0;
}
