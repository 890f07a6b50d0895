using System.Globalization;

/// <summary>
/// What the cash layer did in one simulated game: cents credited by the cash-out centre, adverts
/// shown and what the advert network paid for them, when the balance first reached each cash-out
/// item's value, the pop-ups that did not pay and why, and the balance every few minutes of play.
/// Its CSV fields follow the game's own; the item columns are named after the operator file's items.
/// </summary>
public sealed record CashFigures(
    int CentsCredited,
    int Videos,
    int Interstitials,
    double RevenueUsd,
    int DaysPlayed,
    double[] HoursToItem,
    int[] DayOfItem,
    int[] Refused,
    int[] Timeline)
{
    /// <summary>The balance timeline keeps the balance after every this many seconds of play.</summary>
    public const double TIMELINE_STEP_SECONDS = 180;

    /// <summary>"Never reached" in <see cref="HoursToItem"/> and <see cref="DayOfItem"/>.</summary>
    public const int NEVER = -1;

    public static IEnumerable<string> CsvColumns(IReadOnlyList<string> items) =>
        new[] { "cents_credited", "cents_per_hour", "videos", "videos_per_hour", "interstitials", "interstitials_per_hour",
                "revenue_usd", "revenue_usd_per_hour", "revenue_per_credited", "days_played" }
        .Concat(items.Select(i => "hours_to_" + i))
        .Concat(items.Select(i => "days_to_" + i))
        .Concat(PopRefusals.ALL.Select(r => "refused_" + PopRefusals.Name(r)));

    /// <summary>The header of the balance file: one row per game and timeline step.</summary>
    public const string BALANCE_CSV_HEADER = "game,minutes_of_play,balance_cents";

    /// <summary>The balance file's rows of game <paramref name="game"/>: its balance after every timeline step.</summary>
    public IEnumerable<string> BalanceRows(int game)
    {
        var c = CultureInfo.InvariantCulture;
        for (int t = 0; t < Timeline.Length; t++)
            yield return FormattableString.Invariant($"{game},{(t + 1) * TIMELINE_STEP_SECONDS / 60:0.##},{Timeline[t]}");
    }

    /// <summary>Cents credited per hour of play; 0 for a game with no play.</summary>
    public static double PerHour(double count, double gameSeconds) => gameSeconds > 0 ? count * 3600 / gameSeconds : 0;

    /// <summary>Dollars of advert revenue per dollar credited; null when nothing was credited.</summary>
    public double? RevenuePerCredited => CentsCredited > 0 ? RevenueUsd * 100 / CentsCredited : null;

    /// <param name="timeline">Whether the balance timeline ends the fields (a worker's line) or is left out (the results file).</param>
    public IEnumerable<string> ToCsvFields(double gameSeconds, bool timeline = true)
    {
        var c = CultureInfo.InvariantCulture;
        yield return CentsCredited.ToString(c);
        yield return PerHour(CentsCredited, gameSeconds).ToString("F2", c);
        yield return Videos.ToString(c);
        yield return PerHour(Videos, gameSeconds).ToString("F2", c);
        yield return Interstitials.ToString(c);
        yield return PerHour(Interstitials, gameSeconds).ToString("F2", c);
        // Exact, so that a worker's figures reach the summary unrounded.
        yield return RevenueUsd.ToString("R", c);
        yield return PerHour(RevenueUsd, gameSeconds).ToString("F6", c);
        yield return RevenuePerCredited?.ToString("F4", c) ?? "";
        yield return DaysPlayed.ToString(c);
        foreach (double h in HoursToItem) yield return h < 0 ? "never" : h.ToString("F4", c);
        foreach (int d in DayOfItem) yield return d < 0 ? "never" : d.ToString(c);
        foreach (int n in Refused) yield return n.ToString(c);
        if (timeline) yield return string.Join(";", Timeline.Select(b => b.ToString(c)));
    }

    /// <summary>Reads the fields <see cref="ToCsvFields"/> wrote, for a file of <paramref name="items"/> items.</summary>
    public static CashFigures FromCsvFields(ReadOnlySpan<string> f, int items)
    {
        int expected = FieldCount(items);
        if (f.Length != expected) throw new FormatException($"the cash figures of a game have {expected} fields, not {f.Length}");
        var c = CultureInfo.InvariantCulture;
        int I(string s) => int.Parse(s, NumberStyles.Integer, c);
        int k = 10;
        var hours = new double[items];
        for (int i = 0; i < items; i++, k++) hours[i] = f[k] == "never" ? NEVER : double.Parse(f[k], NumberStyles.Float, c);
        var days = new int[items];
        for (int i = 0; i < items; i++, k++) days[i] = f[k] == "never" ? NEVER : I(f[k]);
        var refused = new int[PopRefusals.ALL.Length];
        for (int i = 0; i < refused.Length; i++, k++) refused[i] = I(f[k]);
        int[] timeline = f[k].Length == 0 ? [] : f[k].Split(';').Select(I).ToArray();
        return new CashFigures(I(f[0]), I(f[2]), I(f[4]), double.Parse(f[6], NumberStyles.Float, c), I(f[9]),
            hours, days, refused, timeline);
    }

    public static int FieldCount(int items) => 10 + 2 * items + PopRefusals.ALL.Length + 1;
}
