/*
 * Turns one or two simulation summaries into four PNG files through ScottPlot. The public method
 * builds each plot with its own helper, saves it, and collects the paths in the order written. A
 * run's place in the list picks its colour and its sideways shift within a bar group, so the order
 * of the runs must be the same throughout. No state is kept between calls; plot setup, font and
 * image size come from EconomyCharts.
 */
using ScottPlot;
using Color = ScottPlot.Color;

/// <summary>
/// The charts of a plain simulation (<c>simulate --plot DIR</c>), PNG files of 1200 x 800 in the
/// economy charts' style: games by the level they reached, the share of games still playing by
/// shots and by minutes of play, and the score distribution. With two runs (a comparison of
/// tunings) both are drawn on the same axes, A and B in their own colours.
/// </summary>
public static class SimulationCharts
{
    public const string LEVELS = "level-reached.png";
    public const string SURVIVAL_SHOTS = "survival-by-shots.png";
    public const string SURVIVAL_MINUTES = "survival-by-minutes.png";
    public const string SCORES = "score-distribution.png";

    /// <summary>
    /// Indexed by a run's place in the list, so a third run would need a third colour here or the
    /// charts throw.
    /// </summary>
    private static readonly Color[] COLOURS = [Color.FromHex("#1971C2"), Color.FromHex("#E8590C")];

    /// <summary>Writes every chart of <paramref name="runs"/> (one, or A and B) into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> write(IReadOnlyList<(SimulationSummary Summary, string Label)> runs, string folder, string title)
    {
        Directory.CreateDirectory(folder);
        EconomyCharts.UseGameFont();
        var files = new List<string>();
        void Save(Plot plot, string name)
        {
            string path = Path.Combine(folder, name);
            plot.SavePng(path, EconomyCharts.WIDTH, EconomyCharts.HEIGHT);
            files.Add(path);
        }
        Save(Levels(runs, title), LEVELS);
        Save(Survival(runs, title, byMinutes: false), SURVIVAL_SHOTS);
        Save(Survival(runs, title, byMinutes: true), SURVIVAL_MINUTES);
        Save(Scores(runs, title), SCORES);
        return files;
    }

    /// <summary>
    /// Draws grouped bars, one group per level. The list of runs must not be empty, since Min and
    /// Max below throw on an empty sequence.
    /// </summary>
    private static Plot Levels(IReadOnlyList<(SimulationSummary Summary, string Label)> runs, string title)
    {
        var plot = EconomyCharts.NewPlot($"Games by the level reached ({title})", "level reached", "games");
        // Both runs share one level range, so their bars line up. A run with no levels counts as
        // level 1 here instead of throwing.
        int low = runs.Min(r => r.Summary.levelCounts().Keys.DefaultIfEmpty(1).Min());
        int high = runs.Max(r => r.Summary.levelCounts().Keys.DefaultIfEmpty(1).Max());
        // Each group fills 0.8 of a unit, leaving a gap to the next. With two runs a bar is 0.4
        // wide, and level 5 gets bars centred at 4.8 and 5.2.
        double width = 0.8 / runs.Count;
        var ticks = new List<Tick>();
        for (int k = 0; k < runs.Count; k++)
        {
            var counts = runs[k].Summary.levelCounts();
            var bars = new List<Bar>();
            for (int lv = low; lv <= high; lv++)
                bars.Add(new Bar { Position = lv + (k - (runs.Count - 1) / 2.0) * width, Value = counts.GetValueOrDefault(lv), Size = width, FillColor = COLOURS[k] });
            plot.Add.Bars(bars);
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = runs[k].Label, FillColor = COLOURS[k] });
        }
        for (int lv = low; lv <= high; lv++) ticks.Add(new Tick(lv, lv.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        // No bottom margin, so the bars stand directly on the axis.
        plot.Axes.Margins(bottom: 0, top: 0.1);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot Survival(IReadOnlyList<(SimulationSummary Summary, string Label)> runs, string title, bool byMinutes)
    {
        var plot = EconomyCharts.NewPlot($"Share of games still playing ({title})", byMinutes ? "minutes of play" : "shots", "games still playing (%)");
        double right = 0;
        for (int k = 0; k < runs.Count; k++)
        {
            var curve = runs[k].Summary.survival(byMinutes);
            var xs = curve.Select(c => c.At).ToArray();
            var ys = curve.Select(c => c.Alive * 100).ToArray();
            // The axis must reach the end of the longer run. Max throws on an empty curve, so each
            // summary has to give at least one point.
            right = Math.Max(right, xs.Max());
            var line = plot.Add.ScatterLine(xs, ys, COLOURS[k]);
            // Steps hold the share level until the next point; sloped lines would suggest games
            // ending in between.
            line.ConnectStyle = ConnectStyle.StepHorizontal;
            line.LineWidth = 3;
            line.LegendText = runs[k].Label;
        }
        // At least 1 wide, so curves that end at zero still get a usable axis; 105 leaves room
        // above the 100% line.
        plot.Axes.SetLimits(0, Math.Max(1, right), 0, 105);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    private static Plot Scores(IReadOnlyList<(SimulationSummary Summary, string Label)> runs, string title)
    {
        var plot = EconomyCharts.NewPlot($"Score distribution ({title})", "score (bins of a power of ten in four)", "games");
        // Scores span from hundreds to billions: bins grow by a factor of ten in four steps.
        const double STEP = 0.25;
        // Only positive scores set the range, because the logarithm of zero is not finite.
        var all = runs.SelectMany(r => r.Summary.scores()).Where(x => x > 0).ToArray();
        // Rounds down to a quarter power of ten: a lowest score of 500 has log 2.699, giving 2.5.
        // Without positive scores both ends are 0, which makes a single bin.
        double lo = all.Length > 0 ? Math.Floor(Math.Log10(all.Min()) / STEP) * STEP : 0;
        double hi = all.Length > 0 ? Math.Floor(Math.Log10(all.Max()) / STEP) * STEP : 0;
        // Both ends are included: from 2.5 to 4.0 is 6 steps, so 7 bins.
        int bins = (int)Math.Round((hi - lo) / STEP) + 1;
        double width = 0.8 / runs.Count;
        for (int k = 0; k < runs.Count; k++)
        {
            // Zero scores are still counted: they are raised to 1 and clamped into the first bin.
            // The 1e-9 keeps a score on a bin edge from slipping down a bin through rounding.
            var counts = new int[bins];
            foreach (double x in runs[k].Summary.scores())
                counts[Math.Clamp((int)Math.Floor((Math.Log10(Math.Max(1, x)) - lo) / STEP + 1e-9), 0, bins - 1)]++;
            var bars = new List<Bar>();
            for (int b = 0; b < bins; b++)
                bars.Add(new Bar { Position = b + (k - (runs.Count - 1) / 2.0) * width, Value = counts[b], Size = width, FillColor = COLOURS[k] });
            plot.Add.Bars(bars);
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = runs[k].Label, FillColor = COLOURS[k] });
        }
        // Bars sit at bin numbers, so labels turn every second number back into the bin's lower
        // edge: from 2.5 they read 316, 1k, 3.2k when the bins reach that far.
        var ticks = new List<Tick>();
        for (int b = 0; b < bins; b++)
            if (b % 2 == 0) ticks.Add(new Tick(b, Compact(Math.Pow(10, lo + b * STEP))));
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Margins(bottom: 0, top: 0.1);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    /// <summary>
    /// Arms are tried from the largest down, so their order matters. 2500 gives "2.5k" and 1000
    /// gives "1k".
    /// </summary>
    private static string Compact(double x) => x switch
    {
        >= 1e9 => (x / 1e9).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "G",
        >= 1e6 => (x / 1e6).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "M",
        >= 1e3 => (x / 1e3).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "k",
        _ => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture),
    };
}
