using System.Text.Json;
using FxNS;

namespace MergeRing.Tests.Rewards;

/// <summary>Every reward pop-up decision reaches the log server as one "fx_pop" record with the pop-up's event and outcome.</summary>
public sealed class PopDecisionLogTests
{
    [Fact]
    public void Showing_collecting_directly_or_by_video_closing_and_refusing_each_send_one_record()
    {
        // The shipped rules, with pass rewards never granted: a refusal of the centre's own.
        using var road = new RoadStage(RoadStage.ConfigWithRule("PassLevel", "0"));
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        road.WaitForAdvertReady();
        void Ask(string eventName)
        {
            Assert.True(FxPPCardManager.TryToShowPPRewardPanel(eventName));
            road.Seconds(1.2f);
        }

        // An install's first two requests reach the centre as FreePP, collected without a video.
        Ask("Combo");
        road.Press("PayPalPointRewardPanel/Back/NormalCollectBtn");
        road.Seconds(1);
        Ask("Combo");
        road.Press("PayPalPointRewardPanel/Back/CloseBtn");
        road.Seconds(1);
        Ask("Combo");
        road.Press("PayPalPointRewardPanel/Back/VideoCollectBtn");
        road.WaitForAdvertToClose();
        road.Seconds(1);
        Ask("PassLevel");
        Assert.False(road.Reward.isShowIng);

        List<(string Event, string Outcome, string? Reason)> Sent() => road.Logs is not { } logs ? [] : logs.Store.All()
            .Where(r => r.Event == "fx_pop").OrderBy(r => r.LogIndex).Select(Parameters).ToList();
        road.RunUntil(() => Sent().Count >= 7, "the decisions reach the log server", 30);

        var sent = Sent();
        Assert.Equal([("FreePP", "shown"), ("FreePP", "collected"), ("FreePP", "shown"), ("FreePP", "closed"),
            ("Combo", "shown"), ("Combo", "collected_video"), ("PassLevel", "refused")], sent.Select(s => (s.Event, s.Outcome)));
        // Only a refusal carries a reason: the rule's own words.
        Assert.Equal([null, null, null, null, null, null], sent.Take(6).Select(s => s.Reason));
        Assert.Matches("^block by rate [0-9]+ 0$", sent[6].Reason);
    }

    private static (string, string, string?) Parameters(LogServer.LogRecord record)
    {
        using var fields = JsonDocument.Parse(record.OtherFields);
        using var value = JsonDocument.Parse(fields.RootElement.GetProperty("value").GetString()!);
        var p = value.RootElement;
        return (p.GetProperty("event").GetString()!, p.GetProperty("outcome").GetString()!,
            p.TryGetProperty("reason", out var reason) ? reason.GetString() : null);
    }
}
