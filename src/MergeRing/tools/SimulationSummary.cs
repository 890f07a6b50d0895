/*
 * Turns a batch of game results into plain text for a terminal. The main report is built top to
 * bottom in one StringBuilder: a heading, the spread of each per-game measure, the reward requests
 * by event, then booster use. Stats sorts one measure and picks its figures, Num formats them and
 * Row sets the columns, so a change of width or number style belongs in those helpers. Wall-clock
 * speed is kept in a separate string because it differs from run to run.
 */
using System.Globalization;
using System.Text;

/// <summary>
/// The summary of a simulation, as a designer reads it. <see cref="table"/> depends only on the
/// results, so the same seed and game count always print it the same; <see cref="throughput"/>
/// tells how fast this particular run went.
/// </summary>
public static class SimulationSummary
{
    public static string table(IReadOnlyList<GameResult> results, int seed, string policy)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        double hours = results.Sum(r => r.GameSeconds) / 3600;
        int capped = results.Count(r => r.Capped);
        sb.AppendLine(FormattableString.Invariant($"Merge Ring simulation: {results.Count} games, seed {seed}, policy {policy}"));
        // Shots are widened to long before adding, since LINQ's int Sum throws on overflow.
        sb.AppendLine(FormattableString.Invariant($"{hours:F1} hours of play, {results.Sum(r => (long)r.Shots)} shots{(capped > 0 ? $", {capped} games stopped at {SimulatedGame.MAX_GAME_SECONDS / 3600:F0} h" : "")}"));
        sb.AppendLine();
        sb.AppendLine(Row("per game", "mean", "median", "p10", "p90", "min", "max"));
        sb.AppendLine(Stats("shots", results.Select(r => (double)r.Shots)));
        sb.AppendLine(Stats("level reached", results.Select(r => (double)r.Level)));
        sb.AppendLine(Stats("score", results.Select(r => (double)r.Score)));
        sb.AppendLine(Stats("combos (2+ merges)", results.Select(r => (double)r.Combos)));
        sb.AppendLine(Stats("longest combo", results.Select(r => (double)r.LongestCombo)));
        sb.AppendLine(Stats("minutes of play", results.Select(r => r.GameSeconds / 60)));
        sb.AppendLine(Stats("hammers used", results.Select(r => (double)r.Hammers)));
        sb.AppendLine(Stats("exchanges used", results.Select(r => (double)r.Exchanges)));
        sb.AppendLine(Stats("rockets used", results.Select(r => (double)r.Rockets)));
        sb.AppendLine();
        sb.AppendLine(Row("reward requests", "total", "per hour", "per game", "", "", ""));
        for (int e = 0; e < GameResult.REWARD_EVENTS.Length; e++)
        {
            // The event's position in REWARD_EVENTS also indexes RewardRequests, so the two must
            // keep the same order and each result needs an entry for every event.
            long total = results.Sum(r => (long)r.RewardRequests[e]);
            sb.AppendLine(Row("  " + GameResult.REWARD_EVENTS[e], total.ToString(c),
                Num(hours > 0 ? total / hours : 0), Num((double)total / Math.Max(1, results.Count)), "", "", ""));
        }
        sb.AppendLine();
        // A game counts once however many boosters it used: 3 such games of 8 print 37.5%.
        int used = results.Count(r => r.Hammers + r.Exchanges + r.Rockets > 0);
        sb.AppendLine(FormattableString.Invariant(
            $"booster use: hammer {results.Sum(r => r.Hammers)}, exchange {results.Sum(r => r.Exchanges)}, rocket {results.Sum(r => r.Rockets)} in total; {used * 100.0 / Math.Max(1, results.Count):F1}% of games used at least one"));
        return sb.ToString();
    }

    public static string throughput(IReadOnlyList<GameResult> results, TimeSpan elapsed, int workers)
    {
        double seconds = Math.Max(1e-9, elapsed.TotalSeconds);
        double play = results.Sum(r => r.GameSeconds);
        long frames = results.Sum(r => r.Frames);
        // Workers are capped at the number of games: 8 workers for 3 games print as 3.
        return FormattableString.Invariant(
            $"\nthis run: {Math.Min(workers, results.Count)} workers, {seconds:F1} s: {results.Count / seconds:F2} games/s, real-time factor {play / seconds:F0}x, {frames / seconds:F0} frames/s\n");
    }

    private static string Stats(string name, IEnumerable<double> values)
    {
        // Copying runs the lazy query once; the sorted copy then gives the minimum first and the
        // maximum last.
        var v = values.ToArray();
        Array.Sort(v);
        // Average throws on an empty sequence, so no results print dashes.
        if (v.Length == 0) return Row(name, "-", "-", "-", "-", "-", "-");
        return Row(name, Num(v.Average()), Num(Percentile(v, 50)), Num(Percentile(v, 10)), Num(Percentile(v, 90)), Num(v[0]), Num(v[^1]));
    }

    // Nearest rank on sorted values.
    private static double Percentile(double[] sorted, double p)
    {
        // With 4 values, p = 50 gives ceil(2) - 1 = 1, the second smallest; middle values are not
        // averaged. The array must not be empty.
        int i = (int)Math.Clamp(Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>
    /// 1234.6 prints as "1,235" and 12.50 as "12.5".
    /// </summary>
    private static string Num(double x) =>
        Math.Abs(x) >= 1000 ? x.ToString("N0", CultureInfo.InvariantCulture) : x.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Padding never cuts, so a name over 20 characters shifts its row's columns.
    /// </summary>
    private static string Row(string name, string a, string b, string c, string d, string e, string f) =>
        $"{name,-20}{a,12}{b,12}{c,12}{d,12}{e,12}{f,12}".TrimEnd();
}
