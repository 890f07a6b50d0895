/*
 * Scales the values to a rounded axis and writes one SVG string in painting order: grid lines with
 * their labels, then the bars and category labels, then the legend. Bars does the drawing and asks
 * NiceStep for the distance between grid lines. Nothing is kept between calls, so the markup
 * depends on the arguments alone.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace CashoutServer.Operator;

/// <summary>
/// Small bar charts drawn on the server as SVG markup: no script, no external image, every label
/// encoded. A chart has categories along the bottom (days, events) and one bar per series in each.
/// </summary>
public static class SvgChart
{
    /// <summary>
    /// Values are matched to categories by index. A missing value is drawn as zero; a surplus one
    /// gets no bar but still counts towards the axis maximum.
    /// </summary>
    public sealed record Series(string Name, string Colour, IReadOnlyList<double> Values);

    /// <summary>
    /// Passing a format also allows fractional grid steps; without one, values print as whole
    /// numbers.
    /// </summary>
    public static string Bars(string id, IReadOnlyList<string> categories, IReadOnlyList<Series> series, int width = 760, int height = 220, Func<double, string>? format = null)
    {
        // Counts step by whole numbers at least, so that a small count's axis does not read 0, 0, 1.
        double minStep = format is null ? 1 : 0;
        format ??= v => v.ToString("N0", CultureInfo.InvariantCulture);
        var c = CultureInfo.InvariantCulture;
        var html = HtmlEncoder.Default;
        const int left = 64, right = 10, top = 22, bottom = 34;
        // The floor of 1 keeps the divisions by max below valid when there are no values or all
        // are zero.
        double max = Math.Max(1, series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        double step = Math.Max(minStep, NiceStep(max / 4));
        // Rounds the top up to a whole step: a maximum of 7 gives a raw step of 1.75, a step of 2
        // and an axis from 0 to 8.
        max = Math.Ceiling(max / step) * step;
        double plotW = width - left - right, plotH = height - top - bottom;
        var svg = new StringBuilder();
        svg.Append(c, $"<svg id=\"{html.Encode(id)}\" class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" role=\"img\">");
        // The extra half step keeps the top line when repeated addition of a fractional step lands
        // slightly above max.
        for (double v = 0; v <= max + step / 2; v += step)
        {
            double y = top + plotH - v / max * plotH;
            svg.Append(c, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{y:F1}\" y2=\"{y:F1}\" stroke=\"#e3e6ea\"/>");
            svg.Append(c, $"<text x=\"{left - 6}\" y=\"{y + 4:F1}\" text-anchor=\"end\">{html.Encode(format(v))}</text>");
        }
        int n = Math.Max(1, categories.Count);
        double slot = plotW / n, bar = Math.Max(1, (slot * 0.8) / Math.Max(1, series.Count));
        // Leaves about 64 units per label: at the default width the plot is 686 wide, so 30
        // categories get a label on every third.
        int labelEvery = Math.Max(1, (int)Math.Ceiling(n / (plotW / 64)));
        for (int i = 0; i < categories.Count; i++)
        {
            double x0 = left + i * slot + slot * 0.1;
            for (int s = 0; s < series.Count; s++)
            {
                double v = i < series[s].Values.Count ? series[s].Values[i] : 0;
                double h = v / max * plotH;
                svg.Append(c, $"<rect class=\"bar\" data-series=\"{html.Encode(series[s].Name)}\" data-value=\"{v.ToString(c)}\" x=\"{x0 + s * bar:F1}\" y=\"{top + plotH - h:F1}\" width=\"{Math.Max(0.5, bar - 1):F1}\" height=\"{h:F1}\" fill=\"{html.Encode(series[s].Colour)}\"><title>{html.Encode(categories[i])} {html.Encode(series[s].Name)}: {html.Encode(format(v))}</title></rect>");
            }
            if (i % labelEvery == 0)
                svg.Append(c, $"<text x=\"{left + i * slot + slot / 2:F1}\" y=\"{height - bottom + 14}\" text-anchor=\"middle\">{html.Encode(categories[i])}</text>");
        }
        double lx = left;
        foreach (var s in series)
        {
            svg.Append(c, $"<rect x=\"{lx:F0}\" y=\"4\" width=\"10\" height=\"10\" fill=\"{html.Encode(s.Colour)}\"/><text x=\"{lx + 14:F0}\" y=\"13\">{html.Encode(s.Name)}</text>");
            // The text width is estimated at 6.5 units a character, as the server cannot measure
            // it.
            lx += 24 + s.Name.Length * 6.5;
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>
    /// Rounds up to 1, 2, 5 or 10 times a power of ten: 37 is 3.7 times 10, so it becomes 50.
    /// </summary>
    private static double NiceStep(double raw)
    {
        if (raw <= 0) return 1;
        double magnitude = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double f = raw / magnitude;
        return (f <= 1 ? 1 : f <= 2 ? 2 : f <= 5 ? 5 : 10) * magnitude;
    }
}
