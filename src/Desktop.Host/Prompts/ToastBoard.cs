using Desktop.NativeSide;

namespace Desktop.Prompts;

/// <summary>
/// Toasts waiting and on screen. Like the phone's, each stays a fixed time; at most <see cref="MaxVisible"/>
/// show at once and the others wait their turn, their time starting when they appear, so a burst of toasts
/// is read rather than lost.
/// </summary>
public sealed class ToastBoard
{
    public const double ShowSeconds = 2.5;
    public const double FadeSeconds = 0.3;

    private readonly Queue<(string Text, CustomToast? Custom)> _waiting = new();
    private readonly List<ShownToast> _shown = new();

    public ToastBoard(int maxVisible)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVisible, 1);
        MaxVisible = maxVisible;
    }

    public int MaxVisible { get; }

    public int Waiting => _waiting.Count;

    public void Add(string text, CustomToast? custom, double now)
    {
        _waiting.Enqueue((text, custom));
        Visible(now);
    }

    /// <summary>The toasts on screen at <paramref name="now"/>, oldest first.</summary>
    public IReadOnlyList<ShownToast> Visible(double now)
    {
        _shown.RemoveAll(t => now >= t.Until);
        while (_shown.Count < MaxVisible && _waiting.TryDequeue(out var next))
        {
            _shown.Add(new ShownToast(next.Text, next.Custom, now, now + ShowSeconds));
        }

        return _shown.ToArray();
    }
}
