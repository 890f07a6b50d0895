/*
 * Feeds hand-made game results into a cash summary and checks the figures that come out, so each
 * expected number can be worked out from the inputs. Game builds one result, Summary adds a set of
 * them, and Row picks a line by its exact name. The tests cover means and percentiles, hourly
 * rates, refusals, the balance timeline, unreached items and losses. Two more check the CSV round
 * trip of a single game and the table comparing two summaries.
 */
namespace MergeRing.Tests.Economy;

/// <summary>The cash summary's figures, its CSV columns and the comparison of two operator files, from games of known figures.</summary>
public class CashSummaryTests
{
    /// <summary>
    /// Prices are in cents. Game marks g1 as never reached in each result, which gives the tests an
    /// item without data.
    /// </summary>
    private static readonly (string, int)[] Items = [("g0", 500), ("g1", 1000)];

    /// <summary>A game of <paramref name="hours"/> that credited <paramref name="cents"/> and reached g0 after <paramref name="g0Hours"/> (negative: never).</summary>
    private static GameResult Game(int index, double hours, int cents, double g0Hours, int day = 1, int videos = 0, double revenue = 0, int dailyLimit = 0, int[]? timeline = null)
    {
        // One slot per refusal reason, indexed by the enum value; only the daily limit is ever
        // non-zero.
        var refused = new int[PopRefusals.ALL.Length];
        refused[(int)PopRefusal.DailyLimit] = dailyLimit;
        // The per-item arrays follow the order of Items. A negative g0Hours also sets the day g0
        // was reached to NEVER, keeping hours and day consistent.
        var cash = new CashFigures(cents, videos, 1, revenue, day,
            [g0Hours, CashFigures.NEVER], [g0Hours < 0 ? CashFigures.NEVER : day, CashFigures.NEVER], refused, timeline ?? [cents]);
        return new GameResult(index, 1000 + index, 50, 3, 900, 4, 3, hours * 3600, (long)(hours * 3600 * 60), 0, 0, 1, false,
            [1, 2, 3, 0, 1, 0, 0, 0], cash);
    }

    private static CashSummary Summary(params GameResult[] games)
    {
        var s = new CashSummary(Items, games.Length);
        foreach (var g in games) s.add(g);
        return s;
    }

    /// <summary>
    /// Single makes a missing or duplicated row name fail the test.
    /// </summary>
    private static CashSummaryRow Row(CashSummary s, string name) => s.rows().Single(r => r.Name == name);

    [Fact]
    public void Per_game_figures_are_summarised_by_mean_and_nearest_rank_percentiles()
    {
        // Ten games of one hour crediting 100, 200, ... 1000 cents.
        var s = Summary(Enumerable.Range(1, 10).Select(i => Game(i, 1, i * 100, i * 100 >= 500 ? 0.5 : -1)).ToArray());

        var credited = Row(s, "cents credited / h");
        // Nearest rank picks an actual game: of ten sorted values, P10 is the 1st (100), P50 the
        // 5th (500) and P90 the 9th (900). The mean is 5500 / 10 = 550.
        Assert.Equal((550.0, 100.0, 500.0, 900.0, 10), (credited.Mean, credited.P10, credited.P50, credited.P90, credited.Games));
        var g0 = Row(s, "hours to g0 ($5.00)");
        // The games crediting 500 to 1000 reach g0, which is six; the four below count as never
        // and stay out of the mean.
        Assert.Equal((0.5, 6, 4), (g0.Mean, g0.Games, g0.Never));
        Assert.Equal(10, Row(s, "hours to g1 ($10.00)").Never);
        Assert.True(double.IsNaN(Row(s, "hours to g1 ($10.00)").Mean), "a figure no game reached has no mean");
    }

    [Fact]
    public void Rates_are_per_hour_of_each_game_and_the_ratio_leaves_out_games_that_credited_nothing()
    {
        var s = Summary(Game(0, 0.5, 100, -1, videos: 6, revenue: 0.09), Game(1, 2, 0, -1, videos: 4, revenue: 0.06));

        Assert.Equal(7.0, Row(s, "rewarded videos / h").Mean, 6);          // 12/h and 2/h
        Assert.Equal(0.105, Row(s, "ad revenue USD / h").Mean, 6);         // 0.18 and 0.03
        var ratio = Row(s, "revenue / credited");
        // The second game credited nothing, so it has no ratio and counts under Never instead of
        // distorting the mean.
        Assert.Equal((0.09, 1, 1), (Math.Round(ratio.Mean, 6), ratio.Games, ratio.Never)); // 9 cents earned per dollar credited
    }

    [Fact]
    public void Refusals_are_counted_per_reason_and_per_hour_of_all_play()
    {
        var s = Summary(Game(0, 1, 0, -1, dailyLimit: 3), Game(1, 3, 0, -1, dailyLimit: 5));
        var daily = s.refusals().Single(r => r.Reason == "daily_limit");
        // Total refusals over total hours: (3 + 5) / (1 + 3) = 2. Averaging the two games' own
        // rates would give about 2.33.
        Assert.Equal((8L, 2.0), (daily.Total, daily.PerHour));
        Assert.All(s.refusals().Where(r => r.Reason != "daily_limit"), r => Assert.Equal(0, r.Total));
    }

    [Fact]
    public void The_median_balance_of_each_step_counts_only_the_games_still_playing_then()
    {
        var s = Summary(Game(0, 0.1, 30, -1, timeline: [10, 20]), Game(1, 0.2, 90, -1, timeline: [30, 40, 50, 60]), Game(2, 0.2, 90, -1, timeline: [20, 30, 40, 80]));
        var median = s.medianTimeline();
        // Steps one and two have three balances each, with medians 20 and 30. The short game then
        // drops out, and of two values the lower is taken: 40 from 40 and 50, 60 from 60 and 80.
        Assert.Equal([20.0, 30, 40, 60], median.Select(m => m.MedianCents));
        Assert.Equal([3, 3, 2, 2], median.Select(m => m.Games));
        // The first step lies at three minutes, 0.05 hours, not at zero.
        Assert.Equal(0.05, median[0].Hours, 9);
    }

    [Fact]
    public void A_game_with_cash_figures_reads_back_from_its_csv_line_under_the_cash_header()
    {
        var game = Game(7, 1.25, 640, 0.75, day: 2, videos: 9, revenue: 0.1234567, dailyLimit: 2, timeline: [0, 15, 640]);
        string line = game.ToCsv();
        var back = GameResult.FromCsv(line, Items.Length);

        Assert.Equal(line, back.ToCsv());
        Assert.Equal([0, 15, 640], back.Cash!.Timeline);
        string row = game.ToCsvRow();
        var columns = GameResult.CashCsvHeader(["g0", "g1"]).Split(',');
        Assert.Equal(columns.Length, row.Split(',').Length);
        string Field(string column) => row.Split(',')[Array.IndexOf(columns, column)];
        // Over 1.25 hours, 640 cents make 512.00 an hour and 9 videos make 7.20. The unreached g1
        // is written as a word, not as the NEVER value.
        Assert.Equal(("512.00", "7.20", "0.7500", "never", "2"),
            (Field("cents_per_hour"), Field("videos_per_hour"), Field("hours_to_g0"), Field("days_to_g1"), Field("refused_daily_limit")));
        // The balance every three minutes has a file of its own, one row per game and step.
        Assert.Equal(["7,3,0", "7,6,15", "7,9,640"], game.Cash!.BalanceRows(game.Index));
        // The line carries two items, so reading it as three must be rejected rather than shift
        // the later columns.
        Assert.Throws<FormatException>(() => GameResult.FromCsv(line, 3));
    }

    [Fact]
    public void The_comparison_shows_both_files_and_the_difference_of_the_second()
    {
        var a = Summary(Game(0, 1, 400, 0.5), Game(1, 1, 600, 0.5));
        var b = Summary(Game(0, 1, 100, -1, dailyLimit: 4), Game(1, 1, 300, -1, dailyLimit: 2));
        string table = CompareTable.write(a, "a.json", b, "b.json");

        string Line(string start) => table.Split('\n').Single(l => l.StartsWith(start, StringComparison.Ordinal));
        // After the name come the means of A and B, their difference and percentage, then both
        // medians. The median of 400 and 600 is the lower one, 400.
        Assert.Equal(["cents", "credited", "/", "h", "500", "200", "-300", "-60%", "400", "100"], Line("cents credited / h").Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // B never reached g0, so its figures and the differences are dashes; the last two cells
        // count the games that never got there, 0 and 2.
        Assert.Equal(["hours", "to", "g0", "($5.00)", "0.5", "-", "-", "-", "0.5", "-", "0", "2"], Line("hours to g0").Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Six refusals in two hours make 3 an hour. A has none, so there is no base for a
        // percentage.
        Assert.Equal(["daily_limit", "0", "3", "+3", "-"], Line("  daily_limit").Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("A: a.json\nB: b.json", table.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Items_no_game_reached_are_named_with_the_most_credited_and_the_play_they_would_take()
    {
        var s = Summary(Game(0, 1, 400, 0.5), Game(1, 1, 600, 0.5));

        // The run credited 1000 cents in two hours, 500 an hour, so the 1000 cents of g1 take
        // about 2 hours. Since g0 was reached, it gets no line.
        Assert.Equal(["no game reached g1 ($10.00) within 2 h of play: the most credited to one game was $6.00; at the run's 500 cents an hour it takes about 2 h of play (--play-hours)"],
            s.unreached(2));
        Assert.Contains("no game reached g1", s.table(2));
    }

    /// <summary>
    /// In the first case 0.50 earned against 3.00 credited leaves 2.50 lost, or 1.25 for each of
    /// the two hours. Earning more than was credited, or having neither, gives null.
    /// </summary>
    [Theory]
    [InlineData(0.5, 300, "loss: the adverts earned 0.50 USD per 3.00 USD credited (0.167 per dollar): 2.50 USD more paid out than earned, 1.25 USD per hour of play")]
    [InlineData(4, 300, null)]
    [InlineData(0, 0, null)]
    public void The_summary_states_the_loss_when_the_adverts_earn_less_than_is_credited(double revenue, int cents, string? loss)
    {
        // Both totals are split evenly over two one-hour games. The cents are halved as integers,
        // so a new case needs an even amount.
        var s = Summary(Game(0, 1, cents / 2, 0.5, revenue: revenue / 2), Game(1, 1, cents / 2, 0.5, revenue: revenue / 2));

        Assert.Equal(loss, s.loss());
        Assert.Equal(loss != null, s.table().Contains("loss: "));
    }
}
