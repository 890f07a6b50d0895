/*
 * Starts the tools executable as a separate process and judges it from outside, by exit code,
 * output and error text. The cases expect 0 for a run that succeeds and 2 for a command line that
 * is refused. xUnit builds a new instance of the class for each case, so each one has its own
 * GameProcess, released in Dispose. The scenario case also passes files in and out through the
 * paths that PathOf gives.
 */
using System.Text.Json;

namespace MergeRing.Tests.Launch;

/// <summary>The tools' own executable, started as a tester starts it.</summary>
public sealed class ToolsCommandLineTests : IDisposable
{
    private readonly GameProcess tools = new(WorkerCommand.EXECUTABLE);

    public void Dispose() => tools.Dispose();

    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "no command", [], "scenario" },
        { "a misspelt command", ["simulat"], "did you mean simulate" },
        { "a word that is no command", ["play"], "unknown command \"play\"" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_command_is_refused_with_exit_code_2(string name, string[] args, string expected)
    {
        var (code, output, error) = tools.Run(args);

        // Assert.True is used in place of Assert.Equal so that a failure carries the case name and
        // the tool's error text.
        Assert.True(code == 2, $"{name}: exit code {code}, {error}");
        // The two streams are searched together, so a row does not fix which of them holds the
        // text.
        Assert.Contains(expected, output + error);
    }

    [Fact]
    public void The_tools_play_a_short_simulation_as_their_own_program()
    {
        var (code, output, error) = tools.Run(["simulate", "--games", "2", "--seed", "1", "--workers", "1"]);

        Assert.True(code == 0, $"exit code {code}, {error}");
        Assert.Contains("games", output);
    }

    [Fact]
    public void A_cash_scenario_that_collects_a_pop_up_reward_runs_through_the_tools_executable()
    {
        File.WriteAllText(tools.PathOf("cash.json"), """
            {"seed": 5, "cashOpen": true, "ring": [2,4,8,64,128,256,512,1024,2048,4096], "next": [2],
             "actions": [{"shoot": 0}, {"wait": 0.5}, {"press": "PayPalPointRewardPanel/Back/NormalCollectBtn"}, {"wait": 2}]}
            """);

        var (code, _, error) = tools.Run(["scenario", "cash.json", "--out", "report.json", "--strict"]);

        Assert.True(code == 0, $"exit code {code}, {error}");
        using var report = JsonDocument.Parse(File.ReadAllText(tools.PathOf("report.json")));
        // Steps are read by the zero-based place of their action: steps[1] is the wait of 0.5
        // after the shot, with the pop-up open, and steps[3] is the wait of 2 after the collect
        // press.
        var steps = report.RootElement.GetProperty("steps");
        Assert.Contains("PayPalPointRewardPanel", steps[1].GetProperty("panels").EnumerateArray().Select(p => p.GetString()));
        Assert.DoesNotContain("PayPalPointRewardPanel", steps[3].GetProperty("panels").EnumerateArray().Select(p => p.GetString()));
        Assert.InRange(steps[3].GetProperty("balance").GetInt32(), 1, 100);
    }

    [Fact]
    public void Help_exits_0_and_lists_every_command_and_flag()
    {
        var (code, output, error) = tools.Run(["--help"]);

        Assert.True(code == 0, error);
        // The names come from the flag tables themselves, so a flag added there must also appear
        // in the general help.
        foreach (string name in (string[])["scenario", "simulate", .. ToolsCommandLine.SCENARIO_FLAGS.Select(f => f.Name), .. ToolsCommandLine.SIMULATE_FLAGS.Select(f => f.Name)])
            Assert.Contains(name, output);
        Assert.DoesNotContain(CashoutSubmitRun.COMMAND, output);
        foreach (string command in (string[])["scenario", "simulate"])
        {
            (code, output, _) = tools.Run([command, "--help"]);
            Assert.Equal(0, code);
            Assert.Contains("--version", output);
        }
    }

    /// <summary>
    /// The row without arguments gives an empty array, so the tool is started with --version alone.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("scenario")]
    [InlineData("simulate")]
    public void The_version_is_shown_by_every_command(params string[] command)
    {
        var (code, output, error) = tools.Run([.. command, "--version"]);

        Assert.True(code == 0, error);
        // The pattern is anchored only at the start, so a suffix after the three numbers is
        // accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }

    /// <summary>
    /// The whole message is compared, wording and punctuation included. In the last row the flag is
    /// known but its value is missing, so the message has no suggestion.
    /// </summary>
    [Theory]
    [InlineData(new[] { "simulate", "--gmaes", "3", "--seed", "1" }, "simulate: unknown flag \"--gmaes\"; did you mean --games? (--help lists the flags)")]
    [InlineData(new[] { "simulate", "--games", "3", "--seed", "1", "--polcy", "random" }, "simulate: unknown flag \"--polcy\"; did you mean --policy? (--help lists the flags)")]
    [InlineData(new[] { "scenario", "s.json", "--otu", "r.json" }, "scenario: unknown flag \"--otu\"; did you mean --out? (--help lists the flags)")]
    [InlineData(new[] { "simulate", "--games", "3", "--seed" }, "simulate: Required argument missing for option: '--seed'. (--help lists the flags)")]
    public void A_misspelt_or_incomplete_flag_is_refused_with_a_suggestion(string[] args, string message)
    {
        var (code, output, error) = tools.Run(args);

        Assert.Equal(2, code);
        Assert.Equal(message, error.Trim());
        Assert.Equal("", output);
    }
}
