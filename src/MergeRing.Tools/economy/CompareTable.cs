using System.Globalization;
using System.Text;

/// <summary>
/// Two cash summaries of the same seeds under two operator files, side by side: each figure's
/// mean and median under the first file and the second, and how the second differs, so an operator
/// sees what an edit changes before shipping it. Rows are matched by name; a row only one file has
/// (an item the other lacks) shows "-" for the other.
/// </summary>
public static class CompareTable
{
    public static string write(CashSummary a, string nameA, CashSummary b, string nameB)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"A: {nameA}");
        sb.AppendLine($"B: {nameB}");
        sb.AppendLine();
        sb.AppendLine(Line("per game", "A mean", "B mean", "B-A", "B-A %", "A p50", "B p50", "A never", "B never"));
        var rowsB = b.rows().ToDictionary(r => r.Name);
        var seen = new HashSet<string>();
        foreach (var ra in a.rows())
        {
            seen.Add(ra.Name);
            rowsB.TryGetValue(ra.Name, out var rb);
            sb.AppendLine(Pair(ra.Name, ra, rb));
        }
        foreach (var rb in b.rows())
            if (!seen.Contains(rb.Name)) sb.AppendLine(Pair(rb.Name, null, rb));

        sb.AppendLine();
        sb.AppendLine(Line("pop-ups not paid / h", "A", "B", "B-A", "B-A %", "", "", "", ""));
        var refusedB = b.refusals().ToDictionary(r => r.Reason);
        foreach (var (reason, _, perHourA) in a.refusals())
        {
            double perHourB = refusedB[reason].PerHour;
            sb.AppendLine(Line("  " + reason, Num(perHourA), Num(perHourB), Signed(perHourB - perHourA), Percent(perHourA, perHourB), "", "", "", ""));
        }
        return sb.ToString();
    }

    private static string Pair(string name, CashSummaryRow? a, CashSummaryRow? b)
    {
        double ma = a?.Mean ?? double.NaN, mb = b?.Mean ?? double.NaN;
        return Line(name, Num(ma), Num(mb), Signed(mb - ma), Percent(ma, mb),
            Num(a?.P50 ?? double.NaN), Num(b?.P50 ?? double.NaN), NeverText(a), NeverText(b));
    }

    private static string NeverText(CashSummaryRow? r) => r?.Never?.ToString(CultureInfo.InvariantCulture) ?? "";

    private static string Num(double x) => CashSummary.Num(x);

    private static string Signed(double x) => double.IsNaN(x) ? "-" : (x > 0 ? "+" : "") + CashSummary.Num(x);

    private static string Percent(double a, double b)
    {
        if (double.IsNaN(a) || double.IsNaN(b) || a == 0) return "-";
        double p = (b - a) / Math.Abs(a) * 100;
        return (p > 0 ? "+" : "") + p.ToString("0.#", CultureInfo.InvariantCulture) + "%";
    }

    private static string Line(string name, string a, string b, string d, string p, string a50, string b50, string an, string bn) =>
        $"{name,-28}{a,11}{b,11}{d,11}{p,9}{a50,11}{b50,11}{an,9}{bn,9}".TrimEnd();
}
