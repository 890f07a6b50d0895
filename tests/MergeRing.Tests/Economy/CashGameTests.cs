using CashoutServer;

namespace MergeRing.Tests.Economy;

/// <summary>
/// Whole cash-layer games through the real scene, pop-ups and centre, the cash-out server in
/// process on loopback: what the player's answers and the operator's rules do to the figures.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class CashGameTests
{
    private static string WorkDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-cashgame-tests", Guid.NewGuid().ToString("N"))).FullName;

    private static OperatorFile File(string text)
    {
        string path = Path.Combine(WorkDir(), "operator.json");
        System.IO.File.WriteAllText(path, text);
        return OperatorFile.Load(path, out string? problem) ?? throw new InvalidOperationException(problem);
    }

    private static string WithDailyLimit(int limit) =>
        DefaultRuleConfig.Text.Replace("\"name\": \"global_date_limit\", \"style\": \"direct\", \"pick_condition\": \"ad\", \"param\": \"30\"",
            $"\"name\": \"global_date_limit\", \"style\": \"direct\", \"pick_condition\": \"ad\", \"param\": \"{limit}\"");

    private static CashFigures Play(OperatorFile file, CashPolicy policy, int index, string player = "random")
    {
        string dir = WorkDir();
        using var world = CashWorld.Start(file, policy, dir);
        return CashGame.play(3, index, player, world, dir).Cash!;
    }

    [Fact]
    public void A_player_who_takes_every_offer_is_credited_and_one_who_takes_none_is_not()
    {
        var keen = Play(OperatorFile.Shipped(), CashPolicy.Default with { VideoShare = 1, CollectShare = 1 }, 0);
        var shy = Play(OperatorFile.Shipped(), CashPolicy.Default with { VideoShare = 0, CollectShare = 0 }, 0);

        Assert.True(keen.CentsCredited > 0, "a keen player collects");
        Assert.True(keen.Videos > 0, "video offers were watched");
        Assert.True(keen.RevenueUsd > 0, "the watched videos paid");
        Assert.Equal(0, keen.Refused[(int)PopRefusal.VideoDeclined] + keen.Refused[(int)PopRefusal.NotCollected]);
        Assert.Equal(keen.CentsCredited, keen.Timeline.Length > 0 ? Math.Max(keen.Timeline[^1], keen.CentsCredited) : keen.CentsCredited);

        Assert.Equal(0, shy.CentsCredited);
        Assert.Equal(0, shy.Videos);
        Assert.True(shy.Refused[(int)PopRefusal.VideoDeclined] + shy.Refused[(int)PopRefusal.NotCollected] > 0, "offers were turned down");
    }

    [Fact]
    public void A_game_plays_the_same_again_from_the_same_seed()
    {
        var file = OperatorFile.Shipped();
        string dir = WorkDir();
        using var world = CashWorld.Start(file, CashPolicy.Default, dir);
        var first = CashGame.play(5, 2, "random", world, dir);
        var again = CashGame.play(5, 2, "random", world, dir);
        Assert.Equal(first.ToCsv(), again.ToCsv());
        Assert.True(first.Cash!.CentsCredited > 0);
    }

    [Fact]
    public void Each_new_day_of_play_starts_the_daily_limit_again()
    {
        // One credit a day: a player who spreads the same play over many days is credited more often.
        var file = File(WithDailyLimit(1));
        // Six minutes of greedy play, which never ends in a game over that soon.
        var oneDay = Play(file, CashPolicy.Default with { MinutesPerDay = 1440, VideoShare = 1, PlayHours = 0.1 }, 1, "greedy");
        var manyDays = Play(file, CashPolicy.Default with { MinutesPerDay = 1, VideoShare = 1, PlayHours = 0.1 }, 1, "greedy");

        Assert.Equal(1, oneDay.DaysPlayed);
        Assert.Equal(6, manyDays.DaysPlayed);
        Assert.True(oneDay.Refused[(int)PopRefusal.DailyLimit] > 0, "the limit blocked pop-ups on the one day");
        Assert.True(manyDays.CentsCredited > oneDay.CentsCredited, $"{manyDays.CentsCredited} over {manyDays.DaysPlayed} days, {oneDay.CentsCredited} in one");
    }

    [Fact]
    public void Comparing_two_operator_files_shows_what_a_lower_daily_limit_takes_away()
    {
        string dir = WorkDir();
        string a = Path.Combine(dir, "a.json"), b = Path.Combine(dir, "b.json"), csv = Path.Combine(dir, "runs.csv");
        System.IO.File.WriteAllText(a, WithDailyLimit(30));
        System.IO.File.WriteAllText(b, WithDailyLimit(2));
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Simulator.Run(["simulate", "--cash", "--games", "4", "--seed", "2", "--policy", "random", "--workers", "2", "--config", a, "--compare", b, "--csv", csv]); }
        finally { Console.SetOut(console); }
        Assert.Equal(0, code);

        string[] Cells(string start) => output.ToString().Split('\n').Last(l => l.StartsWith(start, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var credited = Cells("cents credited / h");
        // The medians per hour (the means swing with a single short game).
        Assert.True(double.Parse(credited[9], System.Globalization.CultureInfo.InvariantCulture) < double.Parse(credited[8], System.Globalization.CultureInfo.InvariantCulture), string.Join(" ", credited));
        // Per hour the means also follow how long the games last (a pop-up takes time); the cents
        // themselves, game for game with the same seeds, are what the lower limit takes away.
        long Credited(string path)
        {
            var lines = System.IO.File.ReadAllLines(path);
            int column = Array.IndexOf(lines[0].Split(','), "cents_credited");
            return lines.Skip(1).Sum(l => long.Parse(l.Split(',')[column], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.True(Credited(EconomyRun.ComparePath(csv)) < Credited(csv), "the lower limit credits less in all");
        var limit = Cells("  daily_limit");
        Assert.StartsWith("+", limit[3]);
        Assert.Equal(5, System.IO.File.ReadAllLines(csv).Length);
        Assert.Equal(5, System.IO.File.ReadAllLines(EconomyRun.ComparePath(csv)).Length);
        foreach (string results in (string[])[csv, EconomyRun.ComparePath(csv)])
        {
            var balance = System.IO.File.ReadAllLines(CashCsv.BalancePath(results));
            Assert.Equal("game,minutes_of_play,balance_cents", balance[0]);
            Assert.All(balance.Skip(1), l => Assert.Contains(l.Split(',')[0], (string[])["0", "1", "2", "3"]));
        }
        // Both files' games count in how fast the run went.
        var speed = Cells("this run:");
        double seconds = double.Parse(speed[4], System.Globalization.CultureInfo.InvariantCulture);
        double perSecond = double.Parse(speed[6], System.Globalization.CultureInfo.InvariantCulture);
        // Both are printed rounded (0.1 s, 0.01 games/s): a run well under a second makes the product
        // of the rounded figures stray from 8 by as much as the rounding allows, no more.
        double slack = 0.05 * perSecond + 0.005 * seconds + 1e-9;
        Assert.InRange(seconds * perSecond, 8 - slack, 8 + slack);
    }

    [Fact]
    public void The_table_and_the_csv_are_the_same_with_one_worker_or_three()
    {
        string dir = WorkDir();
        string Run(string workers, string csv)
        {
            var output = new StringWriter();
            var console = Console.Out;
            Console.SetOut(output);
            try { Assert.Equal(0, Simulator.Run(["simulate", "--cash", "--games", "5", "--seed", "4", "--policy", "random", "--workers", workers, "--csv", csv])); }
            finally { Console.SetOut(console); }
            string text = output.ToString();
            return text[..text.IndexOf("this run:", StringComparison.Ordinal)];
        }
        string one = Run("1", Path.Combine(dir, "one.csv"));
        string three = Run("3", Path.Combine(dir, "three.csv"));

        Assert.Equal(one, three);
        Assert.Equal(System.IO.File.ReadAllLines(Path.Combine(dir, "one.csv")), System.IO.File.ReadAllLines(Path.Combine(dir, "three.csv")));
        Assert.Contains("cents credited / h", one);
    }
}
