/// <summary>What the simulators print and write says exactly what happened: cells, limits, times and counts.</summary>
public sealed class HonestOutputTests
{
    /// <summary>
    /// A comma, a quote or a line break makes the cell quoted, and quotes inside are doubled:
    /// g1,"x" becomes "g1,""x""". Empty text stays empty, without quotes.
    /// </summary>
    [Theory]
    [InlineData("g1", "g1")]
    [InlineData("g1,\"x\"", "\"g1,\"\"x\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("", "")]
    public void A_cell_is_quoted_only_when_it_needs_to_be(string value, string written) =>
        Assert.Equal(written, Csv.cell(value));

    [Fact]
    public void An_item_named_with_a_comma_and_quotes_keeps_the_header_as_wide_as_a_row()
    {
        string header = GameResult.CashCsvHeader(["g0", "g1,\"x\""]);
        // The per-item arrays have two entries to match the two item names in the header; the
        // second item is never reached.
        var cash = new CashFigures(10, 1, 0, 0.5, 1, [0.5, CashFigures.NEVER], [1, CashFigures.NEVER], new int[PopRefusals.ALL.Length], [10]);
        var game = new GameResult(0, 1, 50, 3, 900, 4, 3, 3600, 216000, 0, 0, 0, false, new int[GameResult.REWARD_EVENTS.Length], cash);

        // The header needs a real CSV reader because one name contains a comma. The row can be
        // split plainly as long as its cells hold no quoted text.
        var columns = SplitRfc4180(header);
        Assert.Equal(game.ToCsvRow().Split(',').Length, columns.Count);
        Assert.Contains("hours_to_g1,\"x\"", columns);
    }

    /// <summary>
    /// Each row makes four games. In the second, one capped score is about 42% of the total
    /// (2,147,483,647 of 5,147,483,647), so it is flagged without the remark on its share. In the
    /// third, three capped scores against 5000 round to 100%, and the remark appears.
    /// </summary>
    [Theory]
    [InlineData(4, 5000, 0, "")]
    [InlineData(3, 1_000_000_000, 1, "")]
    [InlineData(1, 5000, 3, "  * 3 of 4 games (75%) reached the 32-bit score limit 2,147,483,647, where the score stops: their true scores are higher\n    and make up 100% of the score total")]
    public void A_score_at_the_32_bit_limit_is_flagged_and_a_mean_it_dominates_says_so(int ordinary, int score, int saturated, string note)
    {
        var summary = new SimulationSummary(ordinary + saturated);
        // The ordinary games come first; the rest get int.MaxValue, the value at which a score
        // stops.
        for (int i = 0; i < ordinary + saturated; i++)
            summary.add(new GameResult(i, i, 100, 5, i < ordinary ? score : int.MaxValue, 4, 3, 600, 36000, 0, 0, 0, false, new int[GameResult.REWARD_EVENTS.Length]));
        // Makes line ends the same on all platforms, as the expected note contains a line break.
        string table = summary.table(1, "greedy").ReplaceLineEndings("\n");

        Assert.Equal(saturated > 0, table.Contains("\nscore *"));
        if (saturated == 0) Assert.DoesNotContain("32-bit", table);
        else if (note == "") Assert.DoesNotContain("make up", table);
        else Assert.Contains(note, table);
        if (saturated == 1) Assert.Contains("  * 1 of 4 games (25%) reached the 32-bit score limit", table);
    }

    /// <summary>
    /// 3723 seconds are 1 hour, 2 minutes and 3 seconds; the day part appears from 86400 seconds
    /// on.
    /// </summary>
    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400 + 3723, "1d 01:02:03")]
    [InlineData(40 * 86400.0, "40d 00:00:00")]
    public void The_time_left_counts_days_past_a_day(double seconds, string eta) =>
        Assert.Equal(eta, ProgressBar.Eta(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_run_of_many_days_shows_its_days_left_in_the_progress()
    {
        var elapsed = TimeSpan.FromSeconds(6);
        var log = new StringWriter();
        var progress = new ProgressBar(100_000, "games", log, terminal: false, () => elapsed);
        // One game in 6 seconds leaves 99,999 × 6 = 599,994 seconds, which is 6d 22:39:54. The
        // rate is rounded to 0.2 for display only; computing with 0.2 would give less than six
        // days.
        progress.report(1);
        Assert.Equal("1/100000 games  0.2/s ETA 6d 22:39:54", log.ToString().Trim());
    }

    /// <summary>
    /// One worker takes the singular, more take the plural.
    /// </summary>
    [Theory]
    [InlineData(1, "this run: 1 worker, ")]
    [InlineData(3, "this run: 3 workers, ")]
    public void The_worker_count_reads_right(int workers, string start)
    {
        var summary = new SimulationSummary(4);
        for (int i = 0; i < 4; i++) summary.add(new GameResult(i, i, 100, 5, 900, 4, 3, 600, 36000, 0, 0, 0, false, new int[GameResult.REWARD_EVENTS.Length]));
        Assert.StartsWith(start, SimulationSummary.throughput(TimeSpan.FromSeconds(2), workers, [summary]).Trim());
    }

    /// <summary>The cells of one CSV line as RFC 4180 reads them.</summary>
    private static List<string> SplitRfc4180(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // The doubled quote must be tested before the single one, or it would close and reopen
            // the cell and lose the quote. For example, "b,""c""" reads as b,"c".
            if (quoted && c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
            else if (c == '"') quoted = !quoted;
            else if (c == ',' && !quoted) { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        // No comma follows the last cell, so it is added here; an empty line gives one empty cell.
        cells.Add(cell.ToString());
        return cells;
    }
}
