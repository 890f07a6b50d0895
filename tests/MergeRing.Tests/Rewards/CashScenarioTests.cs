using System.Text.Json;

namespace MergeRing.Tests.Rewards;

/// <summary>Scenarios that play with the cash layer open, as testers write them.</summary>
public sealed class CashScenarioTests
{
    private const string ComboShot = """
        {"seed": 5, "cashOpen": true, "ring": [2,4,8,64,128,256,512,1024,2048,4096], "next": [2],
         "actions": [{"shoot": 0}, {"wait": 0.5}, {"press": "PayPalPointRewardPanel/Back/NormalCollectBtn"}, {"wait": 2}]}
        """;

    [Fact]
    public void A_cash_open_run_reports_the_pop_up_the_collect_and_the_centres_balance_the_same_way_every_time()
    {
        var report = Play.Run(ComboShot);
        var shot = report.Steps[0];
        Assert.Equal("Combo", shot.RewardRequests.Joined());
        Assert.Equal("CoinAmountPanel,PayPalPointRewardPanel", shot.Panels.Joined());
        Assert.Equal(0, shot.Balance);
        var collected = report.Steps[3];
        Assert.Equal("CoinAmountPanel", collected.Panels.Joined());
        Assert.InRange(collected.Balance, 1, 100);
        Assert.Empty(report.Final!.Adverts);
        Assert.Equal(report.ToJson(), Play.Run(ComboShot).ToJson());
    }

    [Theory]
    [InlineData("watch", """[{"kind":"reward","entry":"wheel"}]""", 2)]
    [InlineData("skip", """[{"kind":"reward","entry":"wheel"}]""", 0)]
    [InlineData("fail", "[]", 0)]
    public void The_booster_video_is_shown_and_granted_as_the_adverts_member_says(string adverts, string shown, int hammers)
    {
        var report = Play.Run($$"""
            {"cashOpen": true, "adverts": "{{adverts}}", "boosters": {"hammer": 0},
             "actions": [{"wait": 2}, {"press": "MainPanel/HammerBtn"}, {"wait": 0.5}, {"press": "MainPanel/VideoBG/ClaimBtn"}, {"wait": 16}]}
            """);
        using var doc = JsonDocument.Parse(report.ToJson());
        Assert.Equal(shown, doc.RootElement.GetProperty("final").GetProperty("adverts").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal(hammers, report.Final!.Boosters.Hammer);
    }

    [Theory]
    [InlineData("""{"cashOpen": "yes", "actions": []}""", "\"cashOpen\" must be true or false")]
    [InlineData("""{"adverts": "later", "actions": []}""", "\"adverts\" \"later\" is not a way to treat adverts")]
    [InlineData("""{"adverts": 1, "actions": []}""", "\"adverts\" must be")]
    public void Malformed_cash_members_are_refused_by_name(string json, string message)
    {
        var e = Assert.Throws<ScenarioException>(() => Scenario.Parse(json));
        Assert.StartsWith(message, e.Message);
    }
}
