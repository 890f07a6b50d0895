/*
 * Plays whole games through SimulatedGame, the autoplayer and the command-line simulator, and
 * checks that results depend on the seed and not on the number of workers. Results are compared as
 * CSV text, which covers all written columns at once. Tests that run the simulator swap the
 * console writers and restore them in a finally block, and the console collection keeps them from
 * overlapping with others that do the same. The progress tests use a clock they control, so they
 * take no real time.
 */
namespace MergeRing.Tests.Autoplay;

/// <summary>Whole simulated games: reproducible, played to the end, the same for any number of workers.</summary>
[Collection(ConsoleCollection.Name)]
public class SimulationTests
{
    private static string WorkDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-sim-tests", Guid.NewGuid().ToString("N"))).FullName;

    [Fact]
    public void A_game_plays_to_its_game_over_and_plays_the_same_again_from_the_same_seed()
    {
        string dir = WorkDir();
        var first = SimulatedGame.play(11, 3, "random", dir, strict: true);
        var again = SimulatedGame.play(11, 3, "random", dir, strict: true);
        // The second argument is the seed: changing it from 3 to 4 must change the game.
        var other = SimulatedGame.play(11, 4, "random", dir, strict: true);

        Assert.False(first.Capped);
        Assert.True(first.Shots >= 11, "a game of fewer than 11 shots cannot fill a ring of 10 to 21");
        Assert.Equal(first.ToCsv(), again.ToCsv());
        Assert.NotEqual(first.ToCsv(), other.ToCsv());
        // A finished game leaves no files in its working directory.
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void The_autoplayer_plays_through_the_pointer_and_passes_levels_on_the_pass_panel()
    {
        using var stage = new MainSceneStage(seed: 2);
        var player = new Autoplayer(new GreedyPolicy(2));
        // The autoplayer takes the place of pointer input, so the game is played through its
        // normal controls.
        stage.Runtime.InputScript = player;

        // The limit is in frames: 60 × 60 × 20 = 72,000, or 20 minutes at 60 frames a second.
        // Waiting for the start state as well makes sure that level 3 is open for play.
        Assert.True(stage.Host.RunUntil(() => Data.Level >= 3 && GameState.IsStateStart, 60 * 60 * 20), $"still on level {Data.Level} after 20 minutes");
        Assert.True(player.shots >= 3, $"{player.shots} shots");
        // Allows the pass panel a moment to close before it is checked.
        stage.Host.RunSeconds(0.2f);
        Assert.False(UIController.Instance.passPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_result_line_reads_back_as_it_was_written()
    {
        var result = SimulatedGame.play(5, 1, "random", WorkDir(), strict: true);
        // Comparing text after a round trip also catches precision lost in writing or parsing
        // numbers.
        Assert.Equal(result.ToCsv(), GameResult.FromCsv(result.ToCsv()).ToCsv());
        Assert.Equal(GameResult.CsvHeader.Split(',').Length, result.ToCsv().Split(',').Length);
    }

    [Fact]
    public void The_table_and_the_csv_are_the_same_with_one_worker_or_three()
    {
        string dir = WorkDir();
        var (one, tableOne) = Simulate(dir, "1");
        var (three, tableThree) = Simulate(dir, "3");

        Assert.Equal(one, three);
        Assert.Equal(tableOne, tableThree);
        // One header line and six games.
        Assert.Equal(7, one.Length);
        Assert.StartsWith("game,seed,shots", one[0]);
    }

    private static (string[] Csv, string Table) Simulate(string dir, string workers)
    {
        // The worker count is part of the name, so the two runs do not overwrite each other.
        string csv = Path.Combine(dir, $"games-{workers}.csv");
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Simulator.Run(["simulate", "--games", "6", "--seed", "9", "--policy", "random", "--workers", workers, "--csv", csv]); }
        finally { Console.SetOut(console); }
        Assert.Equal(0, code);
        string text = output.ToString();
        // The table is cut off before "this run:", as that part reports workers and speed, which
        // differ between runs. If the text is missing, the index is -1 and the slice throws, so
        // the test fails.
        return (File.ReadAllLines(csv), text[..text.IndexOf("this run:", StringComparison.Ordinal)]);
    }

    /// <summary>
    /// The rows cover a missing option, zero games, an unknown policy, a seed that is not a number,
    /// a negative worker count and game counts that are too large.
    /// </summary>
    [Theory]
    [InlineData("--seed", "1")]
    [InlineData("--games", "10")]
    [InlineData("--games", "0", "--seed", "1")]
    [InlineData("--games", "5", "--seed", "1", "--policy", "clever")]
    [InlineData("--games", "5", "--seed", "x")]
    [InlineData("--games", "5", "--seed", "1", "--workers", "-2")]
    [InlineData("--games", "2147483647", "--seed", "1")]
    [InlineData("--games", "1000001", "--seed", "1")]
    public void A_bad_command_line_is_refused_with_exit_code_2(params string[] args)
    {
        var error = new StringWriter();
        var console = Console.Error;
        Console.SetError(error);
        try { Assert.Equal(2, Simulator.Run(args)); }
        finally { Console.SetError(console); }
        Assert.Contains("usage: simulate", error.ToString());
    }

    [Fact]
    public void A_csv_path_that_cannot_be_written_is_refused_before_any_game_is_played()
    {
        string dir = WorkDir();
        // An ordinary file stands where the path needs a directory, so creating games.csv below it
        // fails whatever the user's permissions.
        File.WriteAllText(Path.Combine(dir, "file"), "");
        var error = new StringWriter();
        var console = Console.Error;
        Console.SetError(error);
        try { Assert.Equal(2, Simulator.Run(["simulate", "--games", "3", "--seed", "1", "--csv", Path.Combine(dir, "file", "games.csv")])); }
        finally { Console.SetError(console); }
        // Only the start is compared, because the reason after the colon comes from the system and
        // varies.
        Assert.StartsWith($"simulate: cannot write {Path.Combine(dir, "file", "games.csv")}: ", error.ToString());
    }

    [Fact]
    public void A_long_run_reports_progress_every_few_seconds_also_into_a_log_file()
    {
        var elapsed = TimeSpan.Zero;
        var log = new StringWriter();
        var progress = new ProgressBar(100, "games", log, terminal: false, () => elapsed);

        for (int done = 1; done <= 100; done++)
        {
            // Four games a second: game 20 falls at 5 seconds with 80 left, hence an ETA of 20
            // seconds.
            elapsed = TimeSpan.FromSeconds(done * 0.25);
            progress.report(done);
        }
        // The last game already falls on a five-second mark, and still there must be a single line
        // for 100.
        progress.finish();

        // 25 s of play: nothing in the first seconds, then a line every five seconds.
        Assert.Equal(["20/100 games  4.0/s ETA 00:00:20", "40/100 games  4.0/s ETA 00:00:15", "60/100 games  4.0/s ETA 00:00:10", "80/100 games  4.0/s ETA 00:00:05", "100/100 games  4.0/s"],
            log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_short_run_prints_no_progress_into_a_log_file()
    {
        var log = new StringWriter();
        // The clock stands at one second, before the first line is due, and finishing must not add
        // one.
        var progress = new ProgressBar(10, "games", log, terminal: false, () => TimeSpan.FromSeconds(1));
        for (int done = 1; done <= 10; done++) progress.report(done);
        progress.finish();
        Assert.Equal("", log.ToString());
    }
}
