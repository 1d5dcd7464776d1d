/*
 * Builds two self-contained SVG strings from usage rows: a line chart of devices per hour by
 * version, and a bar chart of three boot counts by version. Both methods scale their values to the
 * largest count, append elements to a StringBuilder in paint order (later ones cover earlier ones)
 * and put a short message in place of data when there are no rows. Nothing is kept between calls;
 * the two share only the chart width and the number formatting.
 */
using System.Globalization;
using System.Text;
using Server.Usage;
using static Server.OperatorConsole.ConsoleHtml;

namespace Server.OperatorConsole;

/// <summary>The console's charts as inline SVG: versions in use per hour (a line per version) and the boot funnel (bars).</summary>
internal static class VersionChart
{
    private static readonly string[] Colours = ["#2b59c3", "#e07a1f", "#17803d", "#b42318", "#7b3fb8", "#0f8a8a", "#8a6d0f", "#c2418c"];

    /// <summary>
    /// Units of the viewBox, not pixels, as the SVG stretches to its container. The margins leave a
    /// plot of 834 by 248: tick values go in the left one, the legend in the right, hour labels at
    /// the bottom.
    /// </summary>
    private const int Width = 1000;
    private const int Height = 300;
    private const int Left = 56;
    private const int Right = 110;
    private const int Top = 16;
    private const int Bottom = 36;

    /// <summary>
    /// The hours argument must be above zero, because both x scales divide by it.
    /// </summary>
    public static string Svg(IReadOnlyList<HourlyDevices> rows, DateTimeOffset from, int hours)
    {
        // Newest first by numeric parts, so 1.10 comes before 1.9; a name that does not parse
        // counts as 0.0 and sorts last. The position in this list picks both colour and legend
        // row.
        var versions = rows.Select(r => r.Version).Distinct(StringComparer.Ordinal)
            .OrderByDescending(v => Version.TryParse(v, out var parsed) ? parsed : new Version()).ToList();
        // At least 1, so that Y never divides by zero.
        var max = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => r.Devices));
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        // The half hour centres a point in its hour: with 24 hours the first lies at 56 + 834 *
        // 0.5 / 24 = 73.4. Clamping keeps rows outside the range on the plot's edge.
        double X(DateTimeOffset hour) => Left + plotW * Math.Clamp((hour - from).TotalHours + 0.5, 0, hours) / hours;
        double Y(long devices) => Top + plotH - plotH * (double)devices / max;

        var svg = new StringBuilder();
        svg.Append($"<svg id=\"versions-chart\" viewBox=\"0 0 {Width} {Height}\" width=\"100%\" role=\"img\" aria-label=\"Distinct devices per version per hour\" xmlns=\"http://www.w3.org/2000/svg\">");
        svg.Append($"<rect x=\"{Left}\" y=\"{Top}\" width=\"{plotW}\" height=\"{plotH}\" fill=\"#fbfcfe\" stroke=\"#dde3ee\"/>");
        foreach (var tick in Ticks(max))
        {
            var y = F(Y(tick));
            svg.Append($"<line x1=\"{Left}\" x2=\"{Left + plotW}\" y1=\"{y}\" y2=\"{y}\" stroke=\"#e6eaf2\"/><text x=\"{Left - 8}\" y=\"{y}\" text-anchor=\"end\" dominant-baseline=\"middle\">{N(tick)}</text>");
        }

        var step = hours <= 24 ? 3 : hours <= 72 ? 6 : 24;
        for (var h = 0; h <= hours; h += step)
        {
            var at = from.AddHours(h);
            // No half hour here: a label marks where its hour starts, so points sit between
            // labels.
            var x = F(Left + plotW * (double)h / hours);
            var label = at.UtcDateTime.ToString(at.Hour == 0 || h == 0 ? "MMM d HH:mm" : "HH:mm", CultureInfo.InvariantCulture);
            svg.Append($"<text x=\"{x}\" y=\"{Height - Bottom + 18}\" text-anchor=\"middle\">{E(label)}</text>");
        }

        for (var i = 0; i < versions.Count; i++)
        {
            var colour = Colours[i % Colours.Length];
            // Sorted because the polyline joins points in the order given. An hour without a row
            // is not drawn as zero; the line runs straight across it.
            var points = rows.Where(r => r.Version == versions[i]).OrderBy(r => r.Hour).ToList();
            var path = string.Join(' ', points.Select(p => $"{F(X(p.Hour))},{F(Y(p.Devices))}"));
            svg.Append($"<polyline class=\"series\" data-version=\"{E(versions[i])}\" points=\"{path}\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"2.5\" stroke-linejoin=\"round\"/>");
            foreach (var p in points)
            {
                svg.Append($"<circle cx=\"{F(X(p.Hour))}\" cy=\"{F(Y(p.Devices))}\" r=\"3.5\" fill=\"{colour}\"><title>{E(versions[i])}: {N(p.Devices)} devices, {Time(p.Hour)}</title></circle>");
            }

            var legendY = Top + 14 + i * 20;
            svg.Append($"<rect x=\"{Width - Right + 14}\" y=\"{legendY - 9}\" width=\"14\" height=\"4\" fill=\"{colour}\"/><text x=\"{Width - Right + 34}\" y=\"{legendY - 4}\" dominant-baseline=\"middle\">{E(versions[i])}</text>");
        }

        if (versions.Count == 0)
        {
            svg.Append($"<text x=\"{Left + plotW / 2}\" y=\"{Top + plotH / 2}\" text-anchor=\"middle\">no version checks in this time</text>");
        }

        return svg.Append("</svg>").ToString();
    }

    public static string FunnelSvg(IReadOnlyList<FunnelRow> rows)
    {
        const int rowHeight = 62;
        const int labelW = 90;
        // An empty list still gets one row's height, which leaves space for the message.
        var height = Math.Max(1, rows.Count) * rowHeight + 30;
        // One maximum for all versions and all three counts, so bar lengths compare across the
        // whole chart.
        var max = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => Math.Max(r.Checks, Math.Max(r.UpdatesFinished, r.EntriesReached))));
        var barW = Width - labelW - 120;
        var svg = new StringBuilder();
        svg.Append($"<svg id=\"funnel-chart\" viewBox=\"0 0 {Width} {height}\" width=\"100%\" role=\"img\" aria-label=\"Boot funnel per version\" xmlns=\"http://www.w3.org/2000/svg\">");
        string[] names = ["checks", "updates finished", "entries reached"];
        string[] colours = ["#9db4ec", "#2b59c3", "#17803d"];
        for (var i = 0; i < rows.Count; i++)
        {
            var y = 10 + i * rowHeight;
            svg.Append($"<text x=\"0\" y=\"{y + 27}\" dominant-baseline=\"middle\" style=\"font-weight:600\">{E(rows[i].Version)}</text>");
            long[] values = [rows[i].Checks, rows[i].UpdatesFinished, rows[i].EntriesReached];
            for (var k = 0; k < 3; k++)
            {
                // A zero count still shows as a sliver one unit wide. With a maximum of 200, a
                // count of 50 gives 790 * 50 / 200 = 197.5.
                var w = Math.Max(1, barW * values[k] / (double)max);
                var by = y + k * 18;
                svg.Append($"<rect x=\"{labelW}\" y=\"{by}\" width=\"{F(w)}\" height=\"15\" rx=\"2\" fill=\"{colours[k]}\"><title>{E(names[k])}: {N(values[k])}</title></rect>");
                svg.Append($"<text x=\"{F(labelW + w + 6)}\" y=\"{by + 8}\" dominant-baseline=\"middle\">{N(values[k])} {E(names[k])}</text>");
            }
        }

        if (rows.Count == 0)
        {
            svg.Append($"<text x=\"{Width / 2}\" y=\"20\" text-anchor=\"middle\">nothing counted yet</text>");
        }

        return svg.Append("</svg>").ToString();
    }

    /// <summary>Up to five round steps from 0 to at least <paramref name="max"/>.</summary>
    private static IEnumerable<long> Ticks(long max)
    {
        var step = 1L;
        // Steps run 1, 2, 5, 10, 20, 50 and so on, chosen by the leading digit. For 37 the
        // quotients are 37, 18, 7 and 3, so the step is 10.
        while (max / step > 5)
        {
            step = step.ToString(CultureInfo.InvariantCulture)[0] switch { '1' => step * 2, '2' => step / 2 * 5, _ => step * 2 };
        }

        // Stops at the last multiple not above the maximum (0, 10, 20, 30 for 37), which keeps
        // grid lines inside the plot.
        for (var t = 0L; t <= max; t += step)
        {
            yield return t;
        }
    }

    /// <summary>
    /// Invariant culture, since a decimal comma would read as a separator between SVG coordinates.
    /// </summary>
    private static string F(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
