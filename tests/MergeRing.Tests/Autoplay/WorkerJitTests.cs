using System.Diagnostics;

namespace MergeRing.Tests.Autoplay;

/// <summary>Simulation workers compile everything optimised at once only when they have little to play.</summary>
public class WorkerJitTests
{
    [Theory]
    [InlineData("random", 1000, 15, true)]    // 67 short games a worker
    [InlineData("random", 100000, 15, false)] // thousands of games a worker
    [InlineData("greedy", 30, 15, true)]      // two capped games a worker
    [InlineData("greedy", 1000, 15, false)]   // 67 capped games a worker
    [InlineData("greedy", 10, 1, false)]
    public void Short_runs_turn_tiering_off_and_long_runs_keep_it(string policy, int games, int workers, bool optimiseAtOnce)
    {
        var psi = new ProcessStartInfo("worker");
        psi.Environment.Remove(WorkerJit.TIERED_VARIABLE);
        WorkerJit.apply(psi, policy, games, workers);

        Assert.Equal(optimiseAtOnce, psi.Environment.TryGetValue(WorkerJit.TIERED_VARIABLE, out var value) && value == "0");
    }

    [Fact]
    public void A_tiering_choice_already_in_the_environment_is_kept()
    {
        var psi = new ProcessStartInfo("worker");
        psi.Environment[WorkerJit.TIERED_VARIABLE] = "1";
        WorkerJit.apply(psi, "random", 10, 4);

        Assert.Equal("1", psi.Environment[WorkerJit.TIERED_VARIABLE]);
    }
}
