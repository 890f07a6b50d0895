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

        Assert.True(code == 2, $"{name}: exit code {code}, {error}");
        Assert.Contains(expected, output + error);
    }

    [Fact]
    public void The_tools_play_a_short_simulation_as_their_own_program()
    {
        var (code, output, error) = tools.Run(["simulate", "--games", "2", "--seed", "1", "--workers", "1"]);

        Assert.True(code == 0, $"exit code {code}, {error}");
        Assert.Contains("games", output);
    }
}
