/*
 * Builds small summaries from made-up games and checks the curves, chart files and JSON derived
 * from them. Game and Summary supply the input, and AssertPng inspects the written images without
 * decoding them. One test runs the whole simulator from its command line and compares its JSON
 * with its printed table. That run redirects the process-wide console output, which is why the
 * class belongs to the console collection.
 */
using System.Buffers.Binary;
using System.Text.Json;

/// <summary>Charts and JSON of the simulators: the distributions of a plain run, A and B overlaid, and the summary for scripts.</summary>
[Collection(MergeRing.Tests.ConsoleCollection.Name)]
public sealed class SimulationChartsTests
{
    /// <summary>
    /// A fresh GUID for each call keeps tests and repeated runs out of each other's files.
    /// </summary>
    private static string WorkDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-sim-charts", Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Minutes are passed both as seconds and as sixtieths of a second, so 2 minutes become 120 and
    /// 7200. The score follows from the index: 1000, 2000 and so on.
    /// </summary>
    private static GameResult Game(int index, int shots, int level, double minutes, bool capped) =>
        new(index, index, shots, level, 1000 * (index + 1), 2, 2, minutes * 60, (long)(minutes * 3600), 0, 0, 0, capped, new int[GameResult.REWARD_EVENTS.Length]);

    private static SimulationSummary Summary(params GameResult[] games)
    {
        var s = new SimulationSummary(games.Length);
        foreach (var g in games) s.add(g);
        return s;
    }

    [Fact]
    public void The_survival_curve_steps_down_at_each_game_over_and_keeps_the_capped_games_alive()
    {
        // The games are deliberately not in order of length, so the curve has to sort them.
        var s = Summary(Game(0, 20, 3, 2, false), Game(1, 10, 2, 1, false), Game(2, 900, 12, 120, true));

        var byShots = s.survival(byMinutes: false);
        Assert.Equal([0.0, 10, 20, 900], byShots.Select(p => p.At));
        // Of three games one ends at 10 shots (2/3 alive) and one at 20 (1/3). The third was
        // capped at 900 without a game over, so the curve runs on to 900 and does not drop.
        Assert.Equal([1.0, 0.667, 0.333, 0.333], byShots.Select(p => Math.Round(p.Alive, 3)));
        Assert.Equal([0.0, 1, 2, 120], s.survival(byMinutes: true).Select(p => p.At));
        // Levels that no game ended on have no entry, not even a zero.
        Assert.Equal(new Dictionary<int, int> { [2] = 1, [3] = 1, [12] = 1 }, s.levelCounts());
    }

    [Fact]
    public void Every_chart_of_one_run_or_of_two_is_a_1200_by_800_png()
    {
        var a = Summary(Game(0, 20, 3, 2, false), Game(1, 10, 2, 1, false));
        var b = Summary(Game(0, 40, 4, 3, false), Game(1, 900, 12, 120, true));
        string dir = WorkDir();

        // The subdirectory does not exist yet, so writing the charts has to create it.
        var one = SimulationCharts.write([(a, "greedy")], Path.Combine(dir, "one"), "test");
        var two = SimulationCharts.write([(a, "A"), (b, "B")], Path.Combine(dir, "two"), "test");

        string[] names = [SimulationCharts.LEVELS, SimulationCharts.SURVIVAL_SHOTS, SimulationCharts.SURVIVAL_MINUTES, SimulationCharts.SCORES];
        Assert.Equal(names, one.Select(Path.GetFileName));
        Assert.Equal(names, two.Select(Path.GetFileName));
        foreach (string file in one.Concat(two)) AssertPng(file);
    }

    [Fact]
    public void The_economy_comparison_draws_A_and_B_in_one_set_of_charts()
    {
        var items = new[] { ("g0", 500) };
        CashSummary Cash(int cents)
        {
            var s = new CashSummary(items, 2);
            // Both games are plain 12-minute games with cash figures added. For 300 cents the last
            // array is 75, 150, 300, 300.
            for (int i = 0; i < 2; i++)
                s.add(Game(i, 40, 3, 12, false) with { Cash = new CashFigures(cents, 2, 1, 0.1, 2, [-1], [-1], new int[PopRefusals.ALL.Length], [cents / 4, cents / 2, cents, cents]) });
            return s;
        }
        string dir = WorkDir();

        // At 0.1 hours of play a day, a 12-minute game spans two days, which gives the daily
        // charts more than one point.
        var files = EconomyCharts.write([(Cash(300), "A: a.json"), (Cash(100), "B: b.json")], dir, "A and B", hoursPerDay: 0.1);

        Assert.Equal([EconomyCharts.BALANCE, EconomyCharts.FIRST_ITEM_DAYS, EconomyCharts.REVENUE_PAYOUT, EconomyCharts.POPUPS], files.Select(Path.GetFileName));
        Assert.All(files, f => Assert.Equal(dir, Path.GetDirectoryName(f)));
        foreach (string file in files) AssertPng(file);
    }

    [Fact]
    public void A_plain_run_writes_its_charts_and_its_summary_as_json()
    {
        string dir = WorkDir();
        var output = new StringWriter();
        // Console output is shared by the whole process, so the old writer is kept and put back
        // even if the run throws.
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Simulator.Run(["simulate", "--games", "3", "--seed", "4", "--workers", "1", "--policy", "random", "--plot", Path.Combine(dir, "plots"), "--json", Path.Combine(dir, "summary.json")]); }
        finally { Console.SetOut(console); }

        Assert.Equal(0, code);
        Assert.Equal(4, Directory.GetFiles(Path.Combine(dir, "plots"), "*.png").Length);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "summary.json")));
        var root = json.RootElement;
        Assert.Equal((3, 4, "random"), (root.GetProperty("games").GetInt32(), root.GetProperty("seed").GetInt32(), root.GetProperty("policy").GetString()));
        var level = root.GetProperty("perGame").GetProperty("levelReached");
        string table = output.ToString();
        // Splitting on spaces makes "level" and "reached" items 0 and 1, so item 3 is the second
        // figure of the row, the median. Renaming the row or reordering its columns breaks this.
        string median = table.Split('\n').First(l => l.StartsWith("level reached", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        Assert.Equal(median, level.GetProperty("median").GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The counts per level must add up to the three games played.
        Assert.Equal(3, root.GetProperty("levelReached").EnumerateObject().Sum(p => p.Value.GetInt32()));
    }

    private static void AssertPng(string file)
    {
        // A PNG starts with an 8-byte signature, then the header chunk's length and type at 4
        // bytes each. Width and height follow at offsets 16 and 20 as big-endian integers, so 24
        // bytes are enough.
        byte[] head = File.ReadAllBytes(file)[..24];
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], head[..4]);
        Assert.Equal((1200, 800), (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
    }
}
