/*
 * Checks tunables at three levels: the parser called directly, the game started as a process or
 * through its settings, and the simulator called in this process. GameTuning.Parse returns either
 * a tuning or null with a reason, and the refusal tests follow that reason out to the exit code
 * and the error text. Files are written under the folder of a GameProcess, which xUnit makes anew
 * for each test along with the class. The simulator tests swap the process-wide console streams,
 * so they must restore them even when an assertion fails.
 */
using MergeRing;
using MergeRing.Tests.Launch;

/// <summary>The level table and spawn weights from a designer's file: checked member by member, applied by the game and the simulator.</summary>
[Collection(MergeRing.Tests.ConsoleCollection.Name)]
public sealed class TuningTests : IDisposable
{
    private readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Pins sample rows of the table, including both ends. 21 * 100000000 is 2100000000 and still
    /// fits an int, while 22 * 100000000 is 2200000000 and wraps to -2094967296. The constant needs
    /// unchecked, or it would not compile. Level 0 has a span of 0.
    /// </summary>
    [Fact]
    public void The_built_in_tunables_are_the_level_table_and_spawn_weights_the_game_always_had()
    {
        var t = GameTuning.Default;
        Assert.Equal((0, 300), (t.startOf(1), t.spanOf(1)));
        Assert.Equal((500000, 300000), (t.startOf(12), t.spanOf(12)));
        Assert.Equal((1000000000, unchecked(21 * 100000000)), (t.startOf(21), t.spanOf(21)));
        Assert.Equal((unchecked(22 * 100000000), 0), (t.startOf(22), t.spanOf(0)));
        Assert.Equal((0.1f, 0.1f, 11), (t.BombShare, t.HeartShare, t.SpecialsFrom));
    }

    [Fact]
    public void A_tuning_file_changes_what_it_names_and_keeps_the_rest()
    {
        // The file names two levels and one share, and ends in a comment that the parser must
        // accept. Level 3 (600, 2000), the heart share and the specials level then come from the
        // built-in values.
        var t = GameTuning.Parse("""{"levels": [{"span": 100}, {"start": 100, "span": 200}], "spawn": {"bomb": 0.25}} // easier""", out string? problem);

        Assert.Null(problem);
        Assert.Equal((0, 100, 100, 200), (t!.startOf(1), t.spanOf(1), t.startOf(2), t.spanOf(2)));
        Assert.Equal((600, 2000), (t.startOf(3), t.spanOf(3)));
        Assert.Equal((0.25f, 0.1f, 11), (t.BombShare, t.HeartShare, t.SpecialsFrom));
    }

    /// <summary>
    /// Each row pairs a document with the start of its refusal, which leads with the path of the
    /// offending member, counting levels from 0. The limit on a passing score is checked on the
    /// sum: 2000000000 + 200000000 = 2200000000, more than an int holds. Two shares can each be in
    /// range and still be refused together, as 0.6 + 0.6 = 1.2.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "[1]", "(document): must be a JSON object" },
        { "{\"levels\": [", "(document): is not valid JSON" },
        { "{\"level\": []}", "level: is not a tunable here (expected levels, spawn)" },
        { "{\"levels\": []}", "levels: must be a list of 1 to 100 levels" },
        { "{\"levels\": [{\"start\": 0, \"span\": 0}]}", "levels[0].span: must be a whole number of 1 or more" },
        { "{\"levels\": [{}, {\"start\": -5}]}", "levels[1].start: must be a whole number of 0 or more" },
        { "{\"levels\": [{}, {\"start\": 2000000000, \"span\": 200000000}]}", "levels[1]: passes at 2200000000, beyond the score's 32-bit limit 2147483647" },
        { "{\"levels\": [{\"target\": 5}]}", "levels[0].target: is not a tunable here (expected start, span)" },
        { "{\"spawn\": {\"bomb\": 1.5}}", "spawn.bomb: must be a share from 0 to 1" },
        { "{\"spawn\": {\"bomb\": 0.6, \"heart\": 0.6}}", "spawn: bomb 0.6 and heart 0.6 share more than all balls" },
        { "{\"spawn\": {\"specialsFrom\": 22}}", "spawn.specialsFrom: must be a whole number from 0 to 21" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_tuning_file_is_refused_with_its_member_and_reason(string json, string problem)
    {
        // A refusal is a null result plus the reason in the out parameter. Only the beginning is
        // compared, so a message may go on with further detail.
        Assert.Null(GameTuning.Parse(json, out string? said));
        Assert.StartsWith(problem, said);
    }

    [Fact]
    public void The_game_refuses_a_malformed_tuning_file_before_it_starts()
    {
        File.WriteAllText(game.PathOf("tuning.json"), """{"levels": [{"span": -1}]}""");

        // The flag carries a relative name, and the message must quote it as given, not as a full
        // path.
        var (code, _, error) = game.Run(["--tuning", "tuning.json", "--data-dir", game.PathOf("data")]);

        Assert.Equal(2, code);
        Assert.Equal("Merge Ring: the tuning file tuning.json (the flag --tuning) is refused: levels[0].span: must be a whole number of 1 or more", error.Trim());
        // The missing data folder shows that the refusal came before the game wrote anything
        // there.
        Assert.False(Directory.Exists(game.PathOf("data")));
    }

    [Fact]
    public void The_game_reads_the_tuning_file_its_settings_name()
    {
        File.WriteAllText(game.PathOf("tuning.json"), """{"levels": [{"span": 120}]}""");
        var settings = GameSettings.Load(["--tuning", game.PathOf("tuning.json")], new Dictionary<string, string>(), []);

        // ReadTuning parses the file the flag names. With no flag it must hand back the shared
        // Default instance itself, hence Same and not Equal.
        Assert.Equal(120, GameSession.ReadTuning(settings).spanOf(1));
        Assert.Same(GameTuning.Default, GameSession.ReadTuning(GameSettings.Load([], new Dictionary<string, string>(), [])));
    }

    [Fact]
    public void The_simulator_compares_two_tunings_on_the_same_seeds()
    {
        // Level 1 passes at 100 here against 300 in the built-in table, so equal play should reach
        // higher levels under B.
        File.WriteAllText(game.PathOf("easy.json"), """{"levels": [{"span": 100}, {"start": 100, "span": 200}, {"start": 300, "span": 400}]}""");
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so the old writer is kept and put back in the
        // finally block. Otherwise later tests would write into this buffer.
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Simulator.Run(["simulate", "--games", "4", "--seed", "1", "--workers", "2", "--policy", "random", "--compare", game.PathOf("easy.json")]); }
        finally { Console.SetOut(console); }

        Assert.Equal(0, code);
        string text = output.ToString();
        Assert.Contains("A: the built-in tunables\nB: " + game.PathOf("easy.json"), text.ReplaceLineEndings("\n"));
        // Takes the last line that starts with "level reached" and splits it on spaces: items 0
        // and 1 are the words, 2 is the figure for A and 3 the figure for B. A change to the label
        // or the column order breaks these indexes.
        var level = text.Split('\n').Last(l => l.StartsWith("level reached", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(double.Parse(level[3], System.Globalization.CultureInfo.InvariantCulture) > double.Parse(level[2], System.Globalization.CultureInfo.InvariantCulture), string.Join(" ", level));
    }

    [Fact]
    public void The_simulator_refuses_a_malformed_tuning_file_before_any_game()
    {
        File.WriteAllText(game.PathOf("bad.json"), """{"spawn": {"heart": 2}}""");
        var error = new StringWriter();
        var console = Console.Error;
        Console.SetError(error);
        // The exit code is asserted inside the try, so the error stream is restored even if that
        // assertion throws.
        try { Assert.Equal(2, Simulator.Run(["simulate", "--games", "2", "--seed", "1", "--tuning", game.PathOf("bad.json")])); }
        finally { Console.SetError(console); }
        Assert.Equal($"simulate: the tuning file {game.PathOf("bad.json")} is refused: spawn.heart: must be a share from 0 to 1", error.ToString().Trim());
    }
}
