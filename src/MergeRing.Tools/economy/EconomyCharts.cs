/*
 * Turns one or two cash summaries into four PNG charts. Both write overloads end in the list form,
 * which creates the folder, registers the font, then builds and saves one plot after another. Each
 * chart's builder starts from NewPlot and reads its own figures from the summaries. A run's place
 * in the list decides its colour and its offset beside the other run, so the list needs at least
 * one run and no more than COLOURS has entries. The font flag is the only state that changes
 * between calls, and a lock guards it.
 */
using ScottPlot;
using Color = ScottPlot.Color;

/// <summary>
/// The economy simulator's charts, PNG files of 1200 x 800 drawn with ScottPlot: the balance over
/// hours of play (sample games and the median), the days to the first cash-out item, advert revenue
/// beside payout per hour, and the pop-ups per event per hour. Text is set in the game's bundled
/// font, so a machine without fonts draws the same charts.
/// </summary>
public static class EconomyCharts
{
    public const int WIDTH = 1200, HEIGHT = 800;

    /// <summary>
    /// The names are fixed, so a second write into the same folder uses the same paths again.
    /// </summary>
    public const string BALANCE = "balance-over-play.png";
    public const string FIRST_ITEM_DAYS = "days-to-first-cashout.png";
    public const string REVENUE_PAYOUT = "revenue-and-payout-per-hour.png";
    public const string POPUPS = "popups-per-event-per-hour.png";

    private const string FONT = "Merge Ring";
    /// <summary>
    /// Held while fontAdded is read and set, so the font is registered once even when several
    /// threads draw.
    /// </summary>
    private static readonly Lock fontGate = new();
    private static bool fontAdded;

    /// <summary>
    /// Indexed by the run's place in the list: A takes the first, B the second. A third run would
    /// need a third colour here.
    /// </summary>
    private static readonly Color[] COLOURS = [Color.FromHex("#D9480F"), Color.FromHex("#1971C2")];

    /// <summary>Writes every chart into <paramref name="folder"/> (created when missing); returns the files written.</summary>
    public static IReadOnlyList<string> write(CashSummary s, string folder, string title, double hoursPerDay = 0) =>
        write([(s, title)], folder, title, hoursPerDay);

    /// <summary>
    /// Writes every chart of one run, or of A and B on the same axes, into <paramref name="folder"/>;
    /// with <paramref name="hoursPerDay"/> the balance chart marks where each day of play begins.
    /// </summary>
    public static IReadOnlyList<string> write(IReadOnlyList<(CashSummary Summary, string Label)> runs, string folder, string title, double hoursPerDay = 0)
    {
        Directory.CreateDirectory(folder);
        // Must come before the first plot, because NewPlot refers to the font by its name alone.
        UseGameFont();
        var files = new List<string>();
        // Paths join the list only after the PNG is saved, so the returned list holds finished
        // files in the order of the calls below.
        void Save(Plot plot, string name)
        {
            string path = Path.Combine(folder, name);
            plot.SavePng(path, WIDTH, HEIGHT);
            files.Add(path);
        }
        Save(Balance(runs, title, hoursPerDay), BALANCE);
        Save(FirstItemDays(runs, title), FIRST_ITEM_DAYS);
        Save(RevenueAndPayout(runs, title), REVENUE_PAYOUT);
        Save(Popups(runs, title), POPUPS);
        return files;
    }

    /// <summary>
    /// Draws balances in USD from figures kept in cents, hence the divisions by 100. Every curve is
    /// given an extra point at hour 0 with balance 0, and top and right collect the largest values
    /// seen to set the axes at the end.
    /// </summary>
    private static Plot Balance(IReadOnlyList<(CashSummary Summary, string Label)> runs, string title, double hoursPerDay)
    {
        var plot = NewPlot($"Balance over hours of play ({title})", "hours of play (h)", "balance (USD)");
        var grey = Color.FromHex("#8FA3B8");
        // The small start value of right keeps the X axis from having zero width when no run has a
        // band.
        double top = 0, right = 0.05;
        // Sample games are drawn for a single run only; with two runs just the bands and medians
        // share the axes.
        if (runs.Count == 1)
        {
            bool first = true;
            foreach (var timeline in runs[0].Summary.sampleTimelines())
            {
                if (timeline.Length == 0) continue;
                // One place longer than the timeline: element 0 keeps its default of zero and
                // becomes the starting point.
                var xs = new double[timeline.Length + 1];
                var ys = new double[timeline.Length + 1];
                for (int t = 0; t < timeline.Length; t++)
                {
                    // Entry t belongs to the end of its step, so timeline[0] is drawn one step
                    // into play and not at hour 0.
                    xs[t + 1] = (t + 1) * CashFigures.TIMELINE_STEP_SECONDS / 3600;
                    ys[t + 1] = timeline[t] / 100.0;
                    top = Math.Max(top, ys[t + 1]);
                }
                var line = plot.Add.ScatterLine(xs, ys, grey.WithAlpha(0.55));
                line.LineWidth = 1.5f;
                // Only the first line drawn carries legend text, so the legend has one entry for
                // all samples. An empty timeline is skipped before the flag changes and does not
                // use the entry up.
                if (first) line.LegendText = $"sample games (first {CashSummary.SAMPLE_GAMES})";
                first = false;
            }
        }
        for (int k = 0; k < runs.Count; k++)
        {
            var band = runs[k].Summary.timelineBand();
            if (band.Count == 0) continue;
            string who = runs.Count == 1 ? "" : runs[k].Label + ": ";
            // All the band's series get the same leading zero, which keeps them equal in length,
            // point for point.
            var xs = band.Select(m => m.Hours).Prepend(0).ToArray();
            var low = band.Select(m => m.P10 / 100).Prepend(0).ToArray();
            var high = band.Select(m => m.P90 / 100).Prepend(0).ToArray();
            var fill = plot.Add.FillY(xs, low, high);
            fill.FillColor = COLOURS[k].WithAlpha(0.18);
            fill.LineColor = COLOURS[k].WithAlpha(0);
            fill.LegendText = who + "p10 to p90 of games still playing";
            var median = plot.Add.ScatterLine(xs, band.Select(m => m.P50 / 100).Prepend(0).ToArray(), COLOURS[k]);
            median.LineWidth = 4;
            median.LegendText = who + "median of all games";
            top = Math.Max(top, high.Max());
            right = Math.Max(right, xs[^1]);
        }
        // The cash-out thresholds within sight of the balances: the ones a player can see coming.
        foreach (var (name, cents) in runs[0].Summary.Items)
        {
            // With a top of 4 USD the cut is 6: an item of 450 cents passes and one of 1000 cents
            // is skipped. While balances stay under 1 USD the cut is 1.5.
            if (cents / 100.0 > Math.Max(1, top) * 1.5) continue;
            var h = plot.Add.HorizontalLine(cents / 100.0, 1.5f, Color.FromHex("#2B8A3E"), LinePattern.Dashed);
            h.LabelText = $"{name} {CashSummary.Money(cents)}";
            h.LabelFontSize = 16;
        }
        // Where each day of play begins, when the days are few enough to tell apart.
        if (hoursPerDay > 0 && right / hoursPerDay <= 40)
            for (int day = 1; day * hoursPerDay < right; day++)
            {
                // The line at day * hoursPerDay is where the next day begins, hence day + 1 in the
                // label. With 0.5 hours a day and 2 hours on the axis, lines at 0.5, 1 and 1.5
                // read day 2, day 3 and day 4.
                var v = plot.Add.VerticalLine(day * hoursPerDay, 1, Color.FromHex("#495057").WithAlpha(0.5), LinePattern.Dotted);
                v.LabelText = "day " + (day + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                v.LabelFontSize = 13;
                v.LabelOppositeAxis = true;
            }
        plot.Axes.SetLimitsX(0, right);
        // The floor of 0.1 keeps some height on the axis when every balance is zero.
        plot.Axes.SetLimitsY(0, Math.Max(0.1, top * 1.15));
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    /// <summary>
    /// A histogram of games by the day they first reach the first run's first item, with a separate
    /// bar for games that never do.
    /// </summary>
    private static Plot FirstItemDays(IReadOnlyList<(CashSummary Summary, string Label)> runs, string title)
    {
        var (name, cents) = runs[0].Summary.Items.Count > 0 ? runs[0].Summary.Items[0] : ("no item", 0);
        var plot = NewPlot($"Day of play on which the balance first reaches {name} ({CashSummary.Money(cents)}) ({title})",
            "day of play", "games");
        // The last day is taken over all runs so they share one axis. Negative keys are not days
        // and are left out; if no game reached the item this is 0, the day loops do nothing and
        // only the "never" bar remains.
        int lastDay = runs.Max(r => r.Summary.firstItemDayCounts().Keys.Where(d => d >= 0).DefaultIfEmpty(0).Max());
        double width = 0.8 / runs.Count;
        var ticks = new List<Tick>();
        for (int k = 0; k < runs.Count; k++)
        {
            var counts = runs[k].Summary.firstItemDayCounts();
            var bars = new List<Bar>();
            // Centres the runs' bars around x. Two runs have a width of 0.4 and shift by -0.2 and
            // +0.2; a single run does not shift.
            double Offset(double x) => x + (k - (runs.Count - 1) / 2.0) * width;
            var colour = runs.Count == 1 ? Color.FromHex("#1971C2") : COLOURS[k];
            for (int d = 1; d <= lastDay; d++) bars.Add(new Bar { Position = Offset(d), Value = counts.GetValueOrDefault(d), Size = width, FillColor = colour });
            // Standing 1.5 past the last day leaves a gap, so "never" does not read as one more
            // day: after day 5 it is at 6.5.
            bars.Add(new Bar { Position = Offset(lastDay + 1.5), Value = counts.GetValueOrDefault(CashFigures.NEVER), Size = width, FillColor = runs.Count == 1 ? Color.FromHex("#868E96") : colour });
            plot.Add.Bars(bars);
            if (runs.Count > 1) plot.Legend.ManualItems.Add(new LegendItem { LabelText = runs[k].Label, FillColor = colour });
        }
        for (int d = 1; d <= lastDay; d++) ticks.Add(new Tick(d, d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        ticks.Add(new Tick(lastDay + 1.5, "never"));
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Margins(bottom: 0);
        if (runs.Count > 1) plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    /// <summary>
    /// Draws four groups of bars (mean, p10, p50, p90), each with a revenue and payout pair per
    /// run.
    /// </summary>
    private static Plot RevenueAndPayout(IReadOnlyList<(CashSummary Summary, string Label)> runs, string title)
    {
        var plot = NewPlot($"Advert revenue and payout per hour of play, per game ({title})", "", "USD per hour of play");
        var red = Color.FromHex("#E8590C");
        var green = Color.FromHex("#2F9E44");
        string[] labels = ["mean", "p10", "p50", "p90"];
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        // Two bars per run plus one empty place. With two runs a group spans 5: A at 0 and 1, B at
        // 2 and 3, and the next group starts at 5.
        int group = 2 * runs.Count + 1;
        for (int k = 0; k < runs.Count; k++)
        {
            var rows = runs[k].Summary.rows();
            // Both rows are found by the start of their name, and First throws when none matches,
            // so renaming these rows in the summary must be matched here.
            var revenue = rows.First(r => r.Name.StartsWith("ad revenue", StringComparison.Ordinal));
            var payout = rows.First(r => r.Name.StartsWith("cents credited", StringComparison.Ordinal));
            double[] rev = [revenue.Mean, revenue.P10, revenue.P50, revenue.P90];
            // Payout is kept in cents and is brought to USD to share the axis with revenue.
            double[] pay = [payout.Mean / 100, payout.P10 / 100, payout.P50 / 100, payout.P90 / 100];
            // B's bars are the lighter pair beside A's.
            float alpha = k == 0 ? 1f : 0.55f;
            for (int i = 0; i < labels.Length; i++)
            {
                double x = i * group + 2 * k;
                // A missing figure gets a bar of height 0 but keeps the label "-", which tells it
                // from a true zero.
                bars.Add(new Bar { Position = x, Value = Zero(rev[i]), FillColor = red.WithAlpha(alpha), Label = Label(rev[i]) });
                bars.Add(new Bar { Position = x + 1, Value = Zero(pay[i]), FillColor = green.WithAlpha(alpha), Label = Label(pay[i]) });
            }
            string who = runs.Count == 1 ? "" : runs[k].Label + ": ";
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = who + "advert revenue", FillColor = red.WithAlpha(alpha) });
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = who + "cash credited to the player", FillColor = green.WithAlpha(alpha) });
        }
        // The middle of the group's bars: 0.5 for one run, 1.5 for two.
        for (int i = 0; i < labels.Length; i++) ticks.Add(new Tick(i * group + (2 * runs.Count - 1) / 2.0, labels[i]));
        var plottable = plot.Add.Bars(bars);
        plottable.ValueLabelStyle.FontSize = 16;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.ShowLegend(Alignment.UpperLeft);
        plot.Axes.Margins(bottom: 0, top: 0.2);
        return plot;
    }

    /// <summary>
    /// Draws one group of bars per game event. Bars are placed by index in requestsPerHour and the
    /// ticks come from the first run, so the runs must list their events in the same order.
    /// </summary>
    private static Plot Popups(IReadOnlyList<(CashSummary Summary, string Label)> runs, string title)
    {
        var plot = NewPlot($"Reward pop-ups asked for, per event per hour of play ({title})", "game event", "pop-ups per hour of play");
        var violet = Color.FromHex("#7048E8");
        double width = 0.8 / runs.Count;
        var ticks = new List<Tick>();
        for (int k = 0; k < runs.Count; k++)
        {
            var perHour = runs[k].Summary.requestsPerHour();
            var colour = runs.Count == 1 ? violet : COLOURS[k];
            var bars = new List<Bar>();
            for (int i = 0; i < perHour.Count; i++)
                bars.Add(new Bar { Position = i + (k - (runs.Count - 1) / 2.0) * width, Value = perHour[i].PerHour, Size = width, FillColor = colour, Label = Label(perHour[i].PerHour) });
            var plottable = plot.Add.Bars(bars);
            plottable.ValueLabelStyle.FontSize = 16;
            if (k == 0) for (int i = 0; i < perHour.Count; i++) ticks.Add(new Tick(i, perHour[i].Event));
            if (runs.Count > 1) plot.Legend.ManualItems.Add(new LegendItem { LabelText = runs[k].Label, FillColor = colour });
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Margins(bottom: 0, top: 0.15);
        if (runs.Count > 1) plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    /// <summary>
    /// The common look of the charts; UseGameFont must have run first for the font's name to
    /// resolve.
    /// </summary>
    internal static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        plot.Font.Set(FONT);
        plot.Title(title, size: 22);
        plot.XLabel(x, size: 18);
        plot.YLabel(y, size: 18);
        plot.Axes.Bottom.TickLabelStyle.FontSize = 16;
        plot.Axes.Left.TickLabelStyle.FontSize = 16;
        plot.Legend.FontSize = 16;
        return plot;
    }

    private static double Zero(double x) => double.IsNaN(x) ? 0 : x;

    /// <summary>
    /// Larger values get fewer decimals: 12.34 gives "12.3" and 0.1234 gives "0.123". NaN gives
    /// "-".
    /// </summary>
    internal static string Label(double x) => double.IsNaN(x) ? "-" : x.ToString(x >= 10 ? "0.#" : "0.###", System.Globalization.CultureInfo.InvariantCulture);

    internal static void UseGameFont()
    {
        lock (fontGate)
        {
            if (fontAdded) return;
            string file = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "WenQuanYiMicroHei.ttf");
            Fonts.AddFontFile(FONT, file);
            // Set only after the font was added, so a call that throws leaves the next one free to
            // try again.
            fontAdded = true;
        }
    }
}
