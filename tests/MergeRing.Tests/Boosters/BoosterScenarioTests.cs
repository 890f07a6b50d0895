namespace MergeRing.Tests.Boosters;

/// <summary>Booster steps of the scenario runner: stored counts, arming through the HUD, the counts in the report.</summary>
public class BoosterScenarioTests
{
    [Fact]
    public void A_scenario_uses_each_booster_through_the_hud_and_reports_the_counts_after_each_step()
    {
        var report = Play.Run("""
            {
              "seed": 3,
              "ring": [4, 2, 4, 8, 4, 16, 32, 8, 64, 8, 16, 32],
              "next": [64, 2, 2],
              "boosters": {"hammer": 2, "exchange": 1, "rocket": 3},
              "actions": [
                {"rocket": 0},
                {"hammer": 5},
                {"exchange": [0, 2]}
              ]
            }
            """);

        // The rocket takes the three 4s. The hammer smashes the 64 between two 8s; the 8 on its left
        // closes the gap beside the other 8 and sets off a chain of three. The exchange swaps two balls.
        Assert.Equal("2,8,16,32,8,64,8,16,32", report.Steps[0].Ring());
        Assert.Equal(new BoosterCounts(2, 1, 2), report.Steps[0].Boosters);
        Assert.Equal("HeavyImpact,HeavyImpact,HeavyImpact", report.Steps[0].Haptics.Joined());
        Assert.Equal("2,8,16,64,32", report.Steps[1].Ring());
        Assert.Equal(new BoosterCounts(1, 1, 2), report.Steps[1].Boosters);
        Assert.Equal(3, report.Steps[1].Combo);
        Assert.Equal("16,8,2,64,32", report.Steps[2].Ring());
        Assert.Equal(new BoosterCounts(1, 0, 2), report.Steps[2].Boosters);
        Assert.Equal("Selection,LightImpact,HeavyImpact", report.Steps[2].Haptics.Joined());
        Assert.Equal(64, report.Final!.Waiting);
        Assert.Contains("\"boosters\": {", report.ToJson());
    }

    [Theory]
    [InlineData("""{"actions": [{"exchange": [3, 3]}]}""", "actions[0].exchange")]
    [InlineData("""{"actions": [{"exchange": [3]}]}""", "actions[0].exchange")]
    [InlineData("""{"actions": [{"hammer": -1}]}""", "actions[0].hammer")]
    [InlineData("""{"actions": [{"rocket": 21}]}""", "actions[0].rocket")]
    [InlineData("""{"boosters": {"shield": 1}, "actions": []}""", "boosters.shield")]
    [InlineData("""{"boosters": {"hammer": -2}, "actions": []}""", "boosters.hammer")]
    [InlineData("""{"boosters": [1, 1, 1], "actions": []}""", "boosters")]
    public void A_malformed_booster_step_or_count_names_its_member(string json, string member)
    {
        var e = Assert.Throws<ScenarioException>(() => Scenario.Parse(json));
        Assert.Equal(member, e.Member);
    }
}
