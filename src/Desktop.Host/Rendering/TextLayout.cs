using System.Text;

namespace Desktop.Rendering;

/// <summary>
/// A text wrapped to a width: its lines, each line's width, and each line as the zero-terminated UTF-8 a
/// native text call takes, so drawing it again needs no new strings or buffers.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(string[] lines, float[] widths, byte[][] utf8)
    {
        Lines = lines;
        Widths = widths;
        Utf8 = utf8;
        Widest = widths.Length == 0 ? 0 : widths.Max();
    }

    public IReadOnlyList<string> Lines { get; }

    /// <summary>Each line's width; 0 for an empty line.</summary>
    public IReadOnlyList<float> Widths { get; }

    /// <summary>Each line in UTF-8 with a terminating zero.</summary>
    public IReadOnlyList<byte[]> Utf8 { get; }

    public float Widest { get; }

    public int Count => Lines.Count;

    /// <summary>Wraps <paramref name="text"/> to <paramref name="maxWidth"/> with <paramref name="measure"/> giving a string's width.</summary>
    public static TextLayout Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = TextWrap.Lines(text, maxWidth, measure).ToArray();
        var widths = lines.Select(l => l.Length == 0 ? 0f : measure(l)).ToArray();
        var utf8 = lines.Select(l =>
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(l) + 1];
            Encoding.UTF8.GetBytes(l, bytes);
            return bytes;
        }).ToArray();
        return new TextLayout(lines, widths, utf8);
    }
}
