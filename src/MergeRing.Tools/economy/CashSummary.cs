using System.Globalization;
using System.Text;

/// <summary>One line of the cash summary: a figure per game summarised, and how many games never got there.</summary>
public sealed record CashSummaryRow(string Name, double Mean, double P10, double P50, double P90, int Games, int? Never = null);

/// <summary>
/// The cash layer's summary of a run, gathered one game at a time like <see cref="SimulationSummary"/>:
/// a few numbers per game in columns, the first few games' balance timelines for the charts, and
/// totals. It depends only on the games added, so the same seeds always summarise the same.
/// </summary>
public sealed class CashSummary
{
    /// <summary>Games whose balance timeline the balance chart draws one by one.</summary>
    public const int SAMPLE_GAMES = 20;

    private readonly IReadOnlyList<(string Name, int Cents)> items;
    private readonly SampleColumn centsPerHour, videosPerHour, interstitialsPerHour, revenuePerHour, revenuePerCredited, hours, days;
    private readonly SampleColumn[] hoursToItem, dayOfItem;
    private readonly int[] never;
    private readonly long[] refused = new long[PopRefusals.ALL.Length];
    private readonly long[] requests = new long[GameResult.REWARD_EVENTS.Length];
    private readonly List<SampleColumn> timeline = new();
    private readonly List<int[]> samples = new();
    private readonly SortedDictionary<int, int> firstItemDays = new();
    private double gameSeconds;
    private long cents, videos, interstitials;
    private int mostCredited;
    private double revenue;

    public CashSummary(IReadOnlyList<(string Name, int Cents)> items, int expectedGames)
    {
        this.items = items;
        centsPerHour = new SampleColumn(expectedGames);
        videosPerHour = new SampleColumn(expectedGames);
        interstitialsPerHour = new SampleColumn(expectedGames);
        revenuePerHour = new SampleColumn(expectedGames);
        revenuePerCredited = new SampleColumn(expectedGames);
        hours = new SampleColumn(expectedGames);
        days = new SampleColumn(expectedGames);
        hoursToItem = items.Select(_ => new SampleColumn(expectedGames)).ToArray();
        dayOfItem = items.Select(_ => new SampleColumn(expectedGames)).ToArray();
        never = new int[items.Count];
    }

    public int Games { get; private set; }
    public IReadOnlyList<(string Name, int Cents)> Items => items;

    public void add(GameResult r)
    {
        var cash = r.Cash ?? throw new ArgumentException("a game of a run without the cash layer has no cash figures", nameof(r));
        Games++;
        double s = r.GameSeconds;
        gameSeconds += s;
        cents += cash.CentsCredited;
        mostCredited = Math.Max(mostCredited, cash.CentsCredited);
        videos += cash.Videos;
        interstitials += cash.Interstitials;
        revenue += cash.RevenueUsd;
        centsPerHour.Add(CashFigures.PerHour(cash.CentsCredited, s));
        videosPerHour.Add(CashFigures.PerHour(cash.Videos, s));
        interstitialsPerHour.Add(CashFigures.PerHour(cash.Interstitials, s));
        revenuePerHour.Add(CashFigures.PerHour(cash.RevenueUsd, s));
        if (cash.RevenuePerCredited is { } ratio) revenuePerCredited.Add(ratio);
        hours.Add(s / 3600);
        days.Add(cash.DaysPlayed);
        for (int i = 0; i < items.Count; i++)
        {
            if (cash.HoursToItem[i] < 0) { never[i]++; continue; }
            hoursToItem[i].Add(cash.HoursToItem[i]);
            dayOfItem[i].Add(cash.DayOfItem[i]);
        }
        if (items.Count > 0)
        {
            int first = cash.DayOfItem[0];
            firstItemDays[first] = firstItemDays.GetValueOrDefault(first) + 1;
        }
        for (int k = 0; k < refused.Length; k++) refused[k] += cash.Refused[k];
        for (int e = 0; e < requests.Length; e++) requests[e] += r.RewardRequests[e];
        for (int t = 0; t < cash.Timeline.Length; t++)
        {
            if (t == timeline.Count) timeline.Add(new SampleColumn(64));
            timeline[t].Add(cash.Timeline[t]);
        }
        if (samples.Count < SAMPLE_GAMES) samples.Add(cash.Timeline);
    }

    public double Hours => gameSeconds / 3600;

    /// <summary>The per-game figures summarised, in the order the table prints them.</summary>
    public IReadOnlyList<CashSummaryRow> rows()
    {
        var list = new List<CashSummaryRow>
        {
            Row("cents credited / h", centsPerHour),
            Row("rewarded videos / h", videosPerHour),
            Row("interstitials / h", interstitialsPerHour),
            Row("ad revenue USD / h", revenuePerHour),
            Row("revenue / credited", revenuePerCredited, Games - revenuePerCredited.Count),
            Row("hours of play", hours),
            Row("days played", days),
        };
        for (int i = 0; i < items.Count; i++)
            list.Add(Row($"hours to {items[i].Name} ({Money(items[i].Cents)})", hoursToItem[i], never[i]));
        for (int i = 0; i < items.Count; i++)
            list.Add(Row($"days to {items[i].Name} ({Money(items[i].Cents)})", dayOfItem[i], never[i]));
        return list;
    }

    /// <summary>Pop-ups that did not pay, per reason: total and per hour of play.</summary>
    public IReadOnlyList<(string Reason, long Total, double PerHour)> refusals() =>
        PopRefusals.ALL.Select((r, k) => (PopRefusals.Name(r), refused[k], Hours > 0 ? refused[k] / Hours : 0)).ToArray();

    /// <summary>Reward requests of the game per event per hour of play.</summary>
    public IReadOnlyList<(string Event, double PerHour)> requestsPerHour() =>
        GameResult.REWARD_EVENTS.Select((e, k) => (e, Hours > 0 ? requests[k] / Hours : 0)).ToArray();

    /// <summary>The median balance in cents after each timeline step, over the games still playing then.</summary>
    public IReadOnlyList<(double Hours, double MedianCents, int Games)> medianTimeline() =>
        timeline.Select((c, t) => ((t + 1) * CashFigures.TIMELINE_STEP_SECONDS / 3600, c.Percentile(50), c.Count)).ToArray();

    public IReadOnlyList<int[]> sampleTimelines() => samples;

    /// <summary>The balance in cents after each timeline step over the games still playing then: p10, median and p90.</summary>
    public IReadOnlyList<(double Hours, double P10, double P50, double P90)> timelineBand() =>
        timeline.Select((c, t) => ((t + 1) * CashFigures.TIMELINE_STEP_SECONDS / 3600, c.Percentile(10), c.Percentile(50), c.Percentile(90))).ToArray();

    /// <summary>Games by the day of play on which the first item's value was reached (-1: never).</summary>
    public IReadOnlyDictionary<int, int> firstItemDayCounts() => firstItemDays;

    public (long Cents, long Videos, long Interstitials, double RevenueUsd) totals() => (cents, videos, interstitials, revenue);

    /// <param name="playHours">The most hours a game was let play, for saying why an item was never reached.</param>
    public string table(double? playHours = null)
    {
        var sb = new StringBuilder();
        var t = totals();
        sb.AppendLine(FormattableString.Invariant(
            $"cash layer: {Money(t.Cents)} credited, {t.Videos} rewarded videos, {t.Interstitials} interstitials, {t.RevenueUsd:F2} USD advert revenue"));
        sb.AppendLine();
        sb.AppendLine(Line("per game", "mean", "p10", "p50", "p90", "never"));
        foreach (var row in rows())
            sb.AppendLine(Line(row.Name, Num(row.Mean), Num(row.P10), Num(row.P50), Num(row.P90), row.Never?.ToString(CultureInfo.InvariantCulture) ?? ""));
        foreach (string note in unreached(playHours)) sb.AppendLine(note);
        if (loss() is { } lossLine) sb.AppendLine(lossLine);
        sb.AppendLine();
        sb.AppendLine(Line("pop-ups not paid", "total", "per hour", "", "", ""));
        foreach (var (reason, total, perHour) in refusals())
            sb.AppendLine(Line("  " + reason, total.ToString(CultureInfo.InvariantCulture), Num(perHour), "", "", ""));
        return sb.ToString();
    }

    /// <summary>One line per item no game reached, with why: the most any game was credited, and the play it would take at the run's rate.</summary>
    public IEnumerable<string> unreached(double? playHours = null)
    {
        if (Games == 0) yield break;
        double rate = Hours > 0 ? cents / Hours : 0;
        string within = playHours is { } h ? FormattableString.Invariant($" within {h:0.##} h of play") : "";
        for (int i = 0; i < items.Count; i++)
        {
            if (never[i] < Games) continue;
            var (name, value) = items[i];
            string need = rate > 0
                ? FormattableString.Invariant($"; at the run's {rate:0.#} cents an hour it takes about {value / rate:0.#} h of play (--play-hours)")
                : "; no game was credited anything";
            yield return $"no game reached {name} ({Money(value)}){within}: the most credited to one game was {Money(mostCredited)}{need}";
        }
    }

    /// <summary>The loss, when the adverts earned less than the centre credited (revenue per credited dollar below 1); null otherwise.</summary>
    public string? loss()
    {
        double credited = cents / 100.0;
        if (credited <= 0 || revenue >= credited) return null;
        return FormattableString.Invariant(
            $"loss: the adverts earned {revenue:F2} USD per {credited:F2} USD credited ({revenue / credited:0.###} per dollar): {credited - revenue:F2} USD more paid out than earned, {(credited - revenue) / Math.Max(1e-9, Hours):F2} USD per hour of play");
    }

    /// <summary>Writes the cash summary as JSON: totals, every per-game row, the pop-ups not paid, the items never reached and the loss.</summary>
    public void writeJson(System.Text.Json.Utf8JsonWriter w, double? playHours)
    {
        var t = totals();
        w.WriteNumber("centsCredited", t.Cents);
        w.WriteNumber("rewardedVideos", t.Videos);
        w.WriteNumber("interstitials", t.Interstitials);
        w.WriteNumber("revenueUsd", Math.Round(t.RevenueUsd, 6));
        w.WriteStartArray("perGame");
        foreach (var row in rows())
        {
            w.WriteStartObject();
            w.WriteString("name", row.Name);
            foreach (var (key, value) in (ReadOnlySpan<(string, double)>)[("mean", row.Mean), ("p10", row.P10), ("p50", row.P50), ("p90", row.P90)])
                if (double.IsNaN(value)) w.WriteNull(key);
                else w.WriteNumber(key, Math.Round(value, 6));
            if (row.Never is { } never) w.WriteNumber("never", never);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("notPaid");
        foreach (var (reason, total, _) in refusals()) w.WriteNumber(reason, total);
        w.WriteEndObject();
        w.WriteStartArray("unreached");
        foreach (string note in unreached(playHours)) w.WriteStringValue(note);
        w.WriteEndArray();
        if (loss() is { } l) w.WriteString("loss", l);
        else w.WriteNull("loss");
    }

    private static CashSummaryRow Row(string name, SampleColumn c, int? never = null) =>
        new(name, c.Mean, c.Percentile(10), c.Percentile(50), c.Percentile(90), c.Count, never);

    public static string Money(long cents) => (cents < 0 ? "-$" : "$") + FxNS.FxBase.CentToString((int)Math.Min(int.MaxValue, Math.Abs(cents)));

    public static string Num(double x) =>
        double.IsNaN(x) ? "-" : Math.Abs(x) >= 1000 ? x.ToString("N0", CultureInfo.InvariantCulture) : x.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Line(string name, string a, string b, string c, string d, string e) =>
        $"{name,-28}{a,12}{b,12}{c,12}{d,12}{e,8}".TrimEnd();
}
