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

    public const string BALANCE = "balance-over-play.png";
    public const string FIRST_ITEM_DAYS = "days-to-first-cashout.png";
    public const string REVENUE_PAYOUT = "revenue-and-payout-per-hour.png";
    public const string POPUPS = "popups-per-event-per-hour.png";

    private const string FONT = "Merge Ring";
    private static readonly Lock fontGate = new();
    private static bool fontAdded;

    /// <summary>Writes every chart into <paramref name="folder"/> (created when missing); returns the files written.</summary>
    public static IReadOnlyList<string> write(CashSummary s, string folder, string title)
    {
        Directory.CreateDirectory(folder);
        UseGameFont();
        var files = new List<string>();
        void Save(Plot plot, string name)
        {
            string path = Path.Combine(folder, name);
            plot.SavePng(path, WIDTH, HEIGHT);
            files.Add(path);
        }
        Save(Balance(s, title), BALANCE);
        Save(FirstItemDays(s, title), FIRST_ITEM_DAYS);
        Save(RevenueAndPayout(s, title), REVENUE_PAYOUT);
        Save(Popups(s, title), POPUPS);
        return files;
    }

    private static Plot Balance(CashSummary s, string title)
    {
        var plot = NewPlot($"Balance over hours of play ({title})", "hours of play (h)", "balance (USD)");
        var grey = Color.FromHex("#8FA3B8");
        double top = 0;
        bool first = true;
        foreach (var timeline in s.sampleTimelines())
        {
            if (timeline.Length == 0) continue;
            var xs = new double[timeline.Length + 1];
            var ys = new double[timeline.Length + 1];
            for (int t = 0; t < timeline.Length; t++)
            {
                xs[t + 1] = (t + 1) * CashFigures.TIMELINE_STEP_SECONDS / 3600;
                ys[t + 1] = timeline[t] / 100.0;
                top = Math.Max(top, ys[t + 1]);
            }
            var line = plot.Add.ScatterLine(xs, ys, grey.WithAlpha(0.55));
            line.LineWidth = 1.5f;
            if (first) line.LegendText = $"sample games (first {CashSummary.SAMPLE_GAMES})";
            first = false;
        }
        var median = s.medianTimeline();
        if (median.Count > 0)
        {
            var xs = median.Select(m => m.Hours).Prepend(0).ToArray();
            var ys = median.Select(m => m.MedianCents / 100).Prepend(0).ToArray();
            top = Math.Max(top, ys.Max());
            var line = plot.Add.ScatterLine(xs, ys, Color.FromHex("#D9480F"));
            line.LineWidth = 4;
            line.LegendText = "median of all games";
        }
        // The cash-out thresholds within sight of the balances: the ones a player can see coming.
        foreach (var (name, cents) in s.Items)
        {
            if (cents / 100.0 > Math.Max(1, top) * 1.5) continue;
            var h = plot.Add.HorizontalLine(cents / 100.0, 1.5f, Color.FromHex("#2B8A3E"), LinePattern.Dashed);
            h.LabelText = $"{name} {CashSummary.Money(cents)}";
            h.LabelFontSize = 16;
        }
        plot.Axes.SetLimitsX(0, Math.Max(0.05, median.Count > 0 ? median[^1].Hours : 1));
        plot.Axes.SetLimitsY(0, Math.Max(0.1, top * 1.15));
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot FirstItemDays(CashSummary s, string title)
    {
        var (name, cents) = s.Items.Count > 0 ? s.Items[0] : ("no item", 0);
        var plot = NewPlot($"Day of play on which the balance first reaches {name} ({CashSummary.Money(cents)}) ({title})",
            "day of play", "games");
        var counts = s.firstItemDayCounts();
        var reached = counts.Where(kv => kv.Key >= 0).ToArray();
        int lastDay = reached.Length > 0 ? reached.Max(kv => kv.Key) : 0;
        var ticks = new List<Tick>();
        var bars = new List<Bar>();
        for (int d = 1; d <= lastDay; d++)
        {
            bars.Add(new Bar { Position = d, Value = counts.GetValueOrDefault(d), FillColor = Color.FromHex("#1971C2") });
            ticks.Add(new Tick(d, d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        int never = counts.GetValueOrDefault(CashFigures.NEVER);
        bars.Add(new Bar { Position = lastDay + 1.5, Value = never, FillColor = Color.FromHex("#868E96") });
        ticks.Add(new Tick(lastDay + 1.5, "never"));
        plot.Add.Bars(bars);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Margins(bottom: 0);
        return plot;
    }

    private static Plot RevenueAndPayout(CashSummary s, string title)
    {
        var plot = NewPlot($"Advert revenue and payout per hour of play, per game ({title})", "", "USD per hour of play");
        var rows = s.rows();
        var revenue = rows.First(r => r.Name.StartsWith("ad revenue", StringComparison.Ordinal));
        var payout = rows.First(r => r.Name.StartsWith("cents credited", StringComparison.Ordinal));
        var red = Color.FromHex("#E8590C");
        var green = Color.FromHex("#2F9E44");
        string[] labels = ["mean", "p10", "p50", "p90"];
        double[] rev = [revenue.Mean, revenue.P10, revenue.P50, revenue.P90];
        double[] pay = [payout.Mean / 100, payout.P10 / 100, payout.P50 / 100, payout.P90 / 100];
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        for (int i = 0; i < labels.Length; i++)
        {
            double x = i * 3;
            bars.Add(new Bar { Position = x, Value = Zero(rev[i]), FillColor = red, Label = Label(rev[i]) });
            bars.Add(new Bar { Position = x + 1, Value = Zero(pay[i]), FillColor = green, Label = Label(pay[i]) });
            ticks.Add(new Tick(x + 0.5, labels[i]));
        }
        var plottable = plot.Add.Bars(bars);
        plottable.ValueLabelStyle.FontSize = 16;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "advert revenue", FillColor = red });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "cash credited to the player", FillColor = green });
        plot.ShowLegend(Alignment.UpperLeft);
        plot.Axes.Margins(bottom: 0, top: 0.2);
        return plot;
    }

    private static Plot Popups(CashSummary s, string title)
    {
        var plot = NewPlot($"Reward pop-ups asked for, per event per hour of play ({title})", "game event", "pop-ups per hour of play");
        var perHour = s.requestsPerHour();
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        for (int i = 0; i < perHour.Count; i++)
        {
            bars.Add(new Bar { Position = i, Value = perHour[i].PerHour, FillColor = Color.FromHex("#7048E8"), Label = Label(perHour[i].PerHour) });
            ticks.Add(new Tick(i, perHour[i].Event));
        }
        var plottable = plot.Add.Bars(bars);
        plottable.ValueLabelStyle.FontSize = 16;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Margins(bottom: 0, top: 0.15);
        return plot;
    }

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

    internal static string Label(double x) => double.IsNaN(x) ? "-" : x.ToString(x >= 10 ? "0.#" : "0.###", System.Globalization.CultureInfo.InvariantCulture);

    internal static void UseGameFont()
    {
        lock (fontGate)
        {
            if (fontAdded) return;
            string file = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "WenQuanYiMicroHei.ttf");
            Fonts.AddFontFile(FONT, file);
            fontAdded = true;
        }
    }
}
