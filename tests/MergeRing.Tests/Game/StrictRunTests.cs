/// <summary>
/// An exception inside a merge chain (here a reward listener that fails when the chain asks for
/// its combo reward) stops a strict run at the step that met it; a lenient run, as a player's,
/// plays on and logs the error once.
/// </summary>
public sealed class StrictRunTests
{
    // A 4 shot beside a 4 beside an 8: two merges, and the second asks for the combo reward.
    private const string Chain = """
        {"seed": 3, "ring": [32,4,8,2,16,64,2,32,8,16], "next": [4], "actions": []}
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failure_inside_a_merge_chain_stops_a_strict_run_and_is_logged_once_in_a_lenient_one(bool strict)
    {
        using var session = new ScenarioSession(Scenario.Parse(Chain), strict: strict);
        session.Start();
        FxPPCardManager.Instance!.rewardRequested += name =>
        {
            if (name == "Combo") throw new InvalidOperationException("reward listener failed");
        };

        var thrown = Record.Exception(() => session.Run(new ScenarioAction.Shoot(18)));

        Assert.Equal(strict, thrown is InvalidOperationException { Message: "reward listener failed" });
        Assert.Equal(1, session.Runtime.ErrorCount);
        Assert.Single(session.Problems, p => p.Contains("reward listener failed"));
    }
}
