using System.Numerics;
using System.Text;
using Engine.UI;

namespace Desktop.Rendering;

/// <summary>
/// Breaks label text into lines that fit a width: at spaces between words, between any two CJK characters
/// (which have no spaces), never before closing punctuation, and inside a word only when it alone is too wide.
/// </summary>
public static class TextWrap
{
    private const string ClosingPunctuation = "，。、：；！？）」』】》〉,.!?:;)]}%…";

    /// <summary>
    /// Where each line starts: the block of lines sits at the top, middle or bottom of the rectangle and each
    /// line at its left, centre or right. Whole pixels, so glyphs stay sharp.
    /// </summary>
    public static Vector2[] LineOrigins(IReadOnlyList<float> lineWidths, float lineAdvance, float lineHeight, ScreenRect rect, TextAlignment alignment)
    {
        var origins = new Vector2[lineWidths.Count];
        for (var i = 0; i < origins.Length; i++)
        {
            origins[i] = LineOrigin(i, lineWidths.Count, lineWidths[i], lineAdvance, lineHeight, rect, alignment);
        }

        return origins;
    }

    /// <summary>Where line <paramref name="index"/> of <paramref name="lineCount"/> starts (see <see cref="LineOrigins"/>), without building the whole list.</summary>
    public static Vector2 LineOrigin(int index, int lineCount, float lineWidth, float lineAdvance, float lineHeight, ScreenRect rect, TextAlignment alignment)
    {
        var blockHeight = lineCount == 0 ? 0 : ((lineCount - 1) * lineAdvance) + lineHeight;
        var (column, row) = ((int)alignment % 3, (int)alignment / 3);
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) / 2f),
            _ => rect.Y + rect.Height - blockHeight,
        };
        var x = column switch
        {
            0 => rect.X,
            1 => rect.X + ((rect.Width - lineWidth) / 2f),
            _ => rect.X + rect.Width - lineWidth,
        };
        return new Vector2(MathF.Round(x), MathF.Round(top + (index * lineAdvance)));
    }

    public static IReadOnlyList<string> Lines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            WrapParagraph(paragraph, maxWidth, measure, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var (unit, spaceBefore) in Units(paragraph))
        {
            var candidate = line.Length == 0 ? unit : line + (spaceBefore ? " " : string.Empty) + unit;
            if (line.Length == 0 || measure(candidate) <= maxWidth)
            {
                line.Clear().Append(candidate);
            }
            else
            {
                lines.Add(line.ToString());
                line.Clear().Append(unit);
            }

            // A unit wider than the whole line is cut wherever it must be.
            while (line.Length > 1 && measure(line.ToString()) > maxWidth)
            {
                var cut = LongestFit(line.ToString(), maxWidth, measure);
                lines.Add(line.ToString(0, cut));
                line.Remove(0, cut);
            }
        }

        lines.Add(line.ToString());
    }

    private static int LongestFit(string s, float maxWidth, Func<string, float> measure)
    {
        var best = char.IsHighSurrogate(s[0]) && s.Length > 1 ? 2 : 1;
        for (var i = best; i < s.Length; i++)
        {
            if (char.IsLowSurrogate(s[i]))
            {
                continue;
            }

            if (measure(s[..i]) > maxWidth)
            {
                break;
            }

            best = i;
        }

        return best;
    }

    private static IEnumerable<(string Unit, bool SpaceBefore)> Units(string paragraph)
    {
        var units = new List<(StringBuilder Text, bool SpaceBefore)>();
        var word = (StringBuilder?)null;
        var space = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var s = rune.ToString();
            if (Rune.IsWhiteSpace(rune))
            {
                word = null;
                space = true;
            }
            else if (ClosingPunctuation.Contains(s, StringComparison.Ordinal) && units.Count > 0 && !space)
            {
                units[^1].Text.Append(s);
                word = IsCjk(rune) ? null : units[^1].Text;
            }
            else if (IsCjk(rune))
            {
                units.Add((new StringBuilder(s), space));
                word = null;
                space = false;
            }
            else if (word is null)
            {
                word = new StringBuilder(s);
                units.Add((word, space));
                space = false;
            }
            else
            {
                word.Append(s);
            }
        }

        return units.Select(u => (u.Text.ToString(), u.SpaceBefore));
    }

    private static bool IsCjk(Rune r) =>
        r.Value is (>= 0x2E80 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);
}
