/*
 * Runs the cash layer in a RoadStage, with a centre behind it and simulated adverts, and checks
 * what appears, when, and what it pays. Pop-ups are raised through FxPPCardManager, the bridge
 * between play and rewards, and its rewardRequested event shows which reward was asked for. Most
 * checks are about timing: a wait just short of a limit is followed by one just past it. The
 * panels and managers are reached through static instances, so a test must read them after its
 * stage has started.
 */
using FxNS;
using Kiv;
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Rewards;

/// <summary>The cash layer around the reward pop-up: start-up troubles, the interstitial countdown, the flying bonus and the daily offer.</summary>
public sealed class CashLayerTests
{
    /// <summary>
    /// These strings also select the set-up in the test below, so a changed text must be changed
    /// there as well.
    /// </summary>
    public static TheoryData<string> Troubles => new() { "the server is down", "the server answers 500", "the configuration is closed" };

    [Theory]
    [MemberData(nameof(Troubles))]
    public async Task With_the_centre_unable_to_open_the_game_plays_closed_and_the_booster_video_still_works(string trouble)
    {
        await using var broken = trouble == "the server answers 500" ? await BrokenServer.StartAsync(500) : null;
        // The first address stands for a server that is down only as long as nothing on the
        // machine listens on that port. The closed configuration needs no address here, since its
        // trouble lies in the config passed to the stage.
        string? url = trouble switch
        {
            "the server is down" => "http://127.0.0.1:9",
            "the server answers 500" => broken!.BaseUrl,
            _ => null,
        };
        string? config = trouble == "the configuration is closed"
            ? TestServers.DefaultConfigWith(doc => doc["closed"]!["channels"] = new System.Text.Json.Nodes.JsonArray("Organic"))
            : null;
        using var road = new RoadStage(config, serverUrl: url);

        Assert.Equal(FxStatus.FX_CLOSE, FxSdk.fxStatus);
        Assert.False(FxPPCardManager.TryToShowPPRewardPanel("Combo"));
        // 35 seconds is longer than the 30 second interval of the flying bonus, so the empty panel
        // list also shows that the bonus stays away.
        road.Seconds(35);
        Assert.Equal("", string.Join(",", UIManager.Instance!.Panels.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name)));

        road.WaitForAdvertReady();
        Data.UpdateHammerTimes(-1);
        var hud = MainPanel.Instance;
        road.Host.Click(hud.hammerBtn!);
        road.Seconds(0.4f);
        road.Host.Click(UIController.Instance.mainPanel!.Find("VideoBG/ClaimBtn")!.GetComponent<Button>()!);
        road.WaitForAdvertToClose();
        Assert.Equal(2, Data.GetHammerTimes);
    }

    [Fact]
    public void Closing_a_reward_counts_down_3_2_1_0_and_asks_for_an_interstitial_held_back_5_seconds_after_a_video()
    {
        using var road = new RoadStage(stored: p => p.SetInt(FxPPCardManager.REWARD_PANEL_SHOW_TIMES, 2));
        var adverts = VantorAdvertisement.instance!;
        road.RunUntil(() => adverts.isInterAvailable && adverts.isRewardAvailable, "both advert kinds are ready");
        var shown = new List<string>();
        // Entries have the form kind:name, such as reward:Combo10. The list is attached before the
        // first video, so it holds the adverts of this test in order.
        adverts.advertShown += shown.Add;

        // A rewarded video first: the guard runs for 5 s of play after it.
        FxPPCardManager.TryToShowPPRewardPanel("Combo10");
        road.Seconds(0.5f);
        road.Press("PayPalPointRewardPanel/Back/VideoCollectBtn");
        road.WaitForAdvertToClose();
        // The guard timer counts down from 5, and the lower bound allows for the moments since the
        // video closed.
        Assert.InRange(adverts._disableInterTimer, 4.5f, 5f);
        // With an interstitial loaded again, its absence after the next countdown must come from
        // the guard and not from an empty stock.
        road.RunUntil(() => adverts.isInterAvailable, "an interstitial is ready again");

        string counted = CloseRewardAndWatchCount(road, "BigNumber");
        Assert.Equal("3,2,1,0", counted);
        Assert.Equal(["reward:Combo10"], shown);

        // Five more seconds outlast whatever is left of the guard, so the next countdown may end
        // in an advert.
        road.Seconds(5);
        road.RunUntil(() => adverts.isInterAvailable, "an interstitial is ready");
        CloseRewardAndWatchCount(road, "PassLevel");
        road.RunUntil(() => shown.Count == 2, "the interstitial shows", 3);
        Assert.Equal("inter:wheel", shown[1]);
        // Play time stands still while the interstitial is open and must run again once it has
        // closed.
        Assert.Equal(0f, road.Runtime.Time.TimeScale);
        road.WaitForAdvertToClose();
        Assert.Equal(1f, road.Runtime.Time.TimeScale);
    }

    /// <summary>Opens a reward pop-up, closes it once its close button is there, and records the count the countdown shows, frame by frame.</summary>
    private static string CloseRewardAndWatchCount(RoadStage road, string eventName)
    {
        FxPPCardManager.TryToShowPPRewardPanel(eventName);
        road.RunUntil(() => road.Reward.isShowIng, "a reward pop-up shows", 2);
        road.Seconds(1.3f);
        road.Press("PayPalPointRewardPanel/Back/CloseBtn");
        var panel = ShowInterPanel.Panel!;
        Assert.True(panel.GameObject.ActiveSelf, "the countdown shows");
        var seen = new List<string>();
        int frames = 0;
        // The cap ends the loop if the panel does not hide; frames is then 301 and fails the range
        // check below. Otherwise it is the number of frames the countdown was visible.
        while (panel.GameObject.ActiveSelf && frames++ < 300)
        {
            // The text is read before the step, so the opening 3 is recorded, and a number is
            // added only when it differs from the last one.
            string now = panel.CountDownText!.Text;
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            road.Host.Step();
        }
        // About 1.5 s from the show to the request.
        Assert.InRange(frames, 85, 95);
        return string.Join(",", seen);
    }

    [Fact]
    public void The_flying_bonus_comes_every_30_seconds_of_play_waits_while_a_reward_is_open_and_flies_11_seconds()
    {
        using var road = new RoadStage();
        var fly = PayPalFlyPanel.Panel!;
        road.Seconds(29.5f);
        Assert.False(fly.GameObject.ActiveSelf);
        // The window runs from 29.5 to about 30.1 seconds, so the bonus may come neither early nor
        // much late.
        road.RunUntil(() => fly.GameObject.ActiveSelf, "the flying bonus shows", 0.6f);
        Assert.True(fly.isFlying);
        var item = fly.FlyItemBtn!.Transform;
        var path = fly.FlyPathRect!;
        // At the first point, a frame's flight at most away.
        Assert.True(Vector3.Distance(item.Position, path.GetChild(0).Position) < 20);

        // 10.8 and 0.3 seconds bracket the 11 second flight. The panel outlives the flight for a
        // moment, so isFlying and ActiveSelf are checked apart.
        road.Seconds(10.8f);
        Assert.True(fly.isFlying);
        road.Seconds(0.3f);
        Assert.False(fly.isFlying);
        Assert.True(Vector3.Distance(item.Position, path.GetChild(path.ChildCount - 1).Position) < 1);
        road.Seconds(0.35f);
        Assert.False(fly.GameObject.ActiveSelf);

        // A reward pop-up sets the count back and holds it while it is open.
        road.Seconds(10);
        FxPPCardManager.TryToShowPPRewardPanel("Combo");
        // 40 seconds would be enough for another bonus; the timer still at 0 shows that it is held
        // and not merely slowed.
        road.Seconds(40);
        Assert.Equal((false, 0f), (fly.GameObject.ActiveSelf, FxPPCardManager.Instance!.showFlyTimer));
        road.Press("PayPalPointRewardPanel/Back/CloseBtn");
        // The count starts from zero at the close: nothing after 29 seconds, a flight by 30.5.
        road.Seconds(29);
        Assert.False(fly.GameObject.ActiveSelf);
        road.Seconds(1.5f);
        Assert.True(fly.isFlying);

        // A tap the bridge accepts ends the flight and raises the reward.
        var requests = new List<string>();
        FxPPCardManager.Instance.rewardRequested += requests.Add;
        road.Seconds(2);
        road.Host.Click(fly.FlyItemBtn);
        road.Host.Step();
        Assert.Equal(["FlyPP"], requests);
        Assert.False(fly.isFlying);
        road.Seconds(0.4f);
        Assert.False(fly.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_daily_offer_skips_the_first_consideration_of_an_install_and_a_claimed_day_is_not_offered_again()
    {
        using var road = new RoadStage();
        road.Seconds(0.5f);
        var daily = DailyRewardPanel.Panel!;
        Assert.False(daily.GameObject.ActiveSelf);
        // The consideration at start-up is counted although nothing was shown, and this stored
        // count lets the next one make the offer.
        Assert.Equal(1, road.Runtime.Prefs.GetInt(FxPPCardManager.TRY_TO_SHOW_DAILY_TIMES));

        // Losing and regaining focus makes the game consider the daily offer again without a
        // restart.
        road.Runtime.SetFocus(false);
        road.Runtime.SetFocus(true);
        road.Seconds(0.5f);
        Assert.True(daily.GameObject.ActiveSelf);
        var requests = new List<string>();
        FxPPCardManager.Instance!.rewardRequested += requests.Add;
        road.Press("DailyRewardPanel/Back/SignInBtn");
        road.Seconds(0.6f);
        Assert.Equal(["Sign"], requests);
        Assert.True(road.Reward.isShowIng);
        Assert.False(daily.GameObject.ActiveSelf);

        // Two more returns to the game must leave the claimed day alone.
        for (int i = 0; i < 2; i++)
        {
            road.Runtime.SetFocus(false);
            road.Runtime.SetFocus(true);
            road.Seconds(0.5f);
            Assert.False(daily.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_reloaded_scene_finds_cash_out_open_its_new_badge_shown_and_rewards_flowing()
    {
        using var road = new RoadStage(stored: p => p.SetInt(PayPalPointManager.COIN_PREF_KEY, 0));
        // Kept for comparison: a different instance after the reload proves that the scene was
        // really built anew.
        var oldBridge = FxPPCardManager.Instance;
        GameManager.Instance.reloadScene();
        road.Host.RunFrames(3);
        Assert.NotSame(oldBridge, FxPPCardManager.Instance);
        // Only three frames have passed since the reload, so cash-out must be open again almost at
        // once.
        Assert.True(FxPPCardManager.IsFxOpen);
        Assert.True(CoinAmountPanel.Panel!.GameObject.ActiveSelf);
        Assert.True(FxPPCardManager.TryToShowPPRewardPanel("Combo"));
        road.Seconds(0.3f);
        Assert.True(road.Reward.isShowIng);
        road.Press("PayPalPointRewardPanel/Back/NormalCollectBtn");
        // Leaves time for the collected reward to reach the balance before the badge is compared
        // with the centre's cash.
        road.Seconds(2);
        Assert.Equal("$" + FxBase.CentToString(road.CentreCash), road.Badge);
        // The amount is not fixed by the test, so a range of 1 to 100 cents is checked; the lower
        // bound proves that something was paid.
        Assert.InRange(road.CentreCash, 1, 100);
    }
}
