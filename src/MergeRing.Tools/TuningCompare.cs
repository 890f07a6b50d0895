using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>
/// <c>simulate --tuning A --compare B</c>: the same seeds played under two tuning files (A may be
/// the built-in tunables), A's table, then both side by side: each per-game figure's mean under A
/// and B, the difference and its percentage, and both medians. The CSV of B goes beside A's
/// ("runs.csv", "runs.compare.csv").
/// </summary>
public static class TuningCompare
{
    /// <param name="options">The run, with A's checked copy as its tuning.</param>
    /// <param name="named">The run as given, for the files' names.</param>
    /// <param name="tuningB">B's checked copy.</param>
    internal static int Run(Simulator.Options options, Simulator.Options named, string tuningB, Stopwatch clock, SummaryJson? json)
    {
        if (Simulator.OpenCsv(options.Csv, out var csvA) is { } refusedA) return refusedA;
        using (csvA)
        {
            if (Simulator.OpenCsv(options.Csv == null ? null : EconomyRun.ComparePath(options.Csv), out var csvB) is { } refusedB) return refusedB;
            using (csvB)
            {
                if (Simulator.PlayGames(options, csvA, "games under A", out var a) is { } failedA) return failedA;
                if (Simulator.PlayGames(options with { Tuning = tuningB }, csvB, "games under B", out var b) is { } failedB) return failedB;
                Console.Write(a!.table(options.Seed, options.Policy));
                Console.WriteLine();
                Console.WriteLine($"compared on the same {options.Games} seeds:");
                string nameA = named.Tuning ?? "the built-in tunables", nameB = named.CompareTuning ?? tuningB;
                Console.Write(write(a, nameA, b!, nameB));
                json?.write(options.Seed, options.Policy, new SummaryJson.Side(named.Tuning, a, null, null), new SummaryJson.Side(nameB, b!, null, null));
                if (options.Plot is { } folder)
                {
                    Console.WriteLine();
                    foreach (string chart in SimulationCharts.write([(a, "A: " + Path.GetFileName(nameA)), (b!, "B: " + Path.GetFileName(nameB))], folder, "A and B on the same seeds"))
                        Console.WriteLine("chart: " + chart);
                }
                Console.Write(SimulationSummary.throughput(clock.Elapsed, options.Workers, [a!, b!]));
                return 0;
            }
        }
    }

    public static string write(SimulationSummary a, string nameA, SimulationSummary b, string nameB)
    {
        var sb = new StringBuilder();
        sb.AppendLine("A: " + nameA);
        sb.AppendLine("B: " + nameB);
        sb.AppendLine();
        sb.AppendLine(Line("per game (mean)", "A", "B", "B - A", "%", "A median", "B median"));
        var rowsB = b.rows();
        foreach (var (row, k) in a.rows().Select((r, k) => (r, k)))
        {
            var other = rowsB[k];
            double diff = other.Mean - row.Mean;
            string percent = row.Mean != 0 ? (diff / row.Mean * 100).ToString("+0;-0;0", CultureInfo.InvariantCulture) + "%" : "-";
            sb.AppendLine(Line(row.Name, Num(row.Mean), Num(other.Mean), (diff > 0 ? "+" : "") + Num(diff), percent, Num(row.Median), Num(other.Median)));
        }
        sb.AppendLine(Line("games stopped at 2 h", a.Capped.ToString(CultureInfo.InvariantCulture), b.Capped.ToString(CultureInfo.InvariantCulture),
            (b.Capped - a.Capped > 0 ? "+" : "") + (b.Capped - a.Capped).ToString(CultureInfo.InvariantCulture), "", "", ""));
        return sb.ToString();
    }

    private static string Num(double x) => CashSummary.Num(x);

    private static string Line(string name, string a, string b, string c, string d, string e, string f) =>
        $"{name,-24}{a,12}{b,12}{c,12}{d,8}{e,12}{f,12}".TrimEnd();
}
