/*
 * Plays a reward from its request to the money on the badge, inside a RoadStage that runs the real
 * scene against local servers and a simulated advert network. A request goes through
 * FxPPCardManager to the PayPalPointRewardPanel pop-up; collecting there, after a video or
 * directly, credits the centre's cash first and the badge's coins after. Each test builds its own
 * stage, moves it on by frames or game seconds, and compares the pop-up, CentreCash, the badge and
 * the stored preferences. The tests reach the game through static instances, so a stage must exist
 * before they are used and be disposed before the next one starts.
 */
using FxNS;

namespace MergeRing.Tests.Rewards;

/// <summary>The road of one reward, from a combo on the ring to coins on the badge, with the real centre, server and advert network.</summary>
public sealed class RewardRoadTests
{
    /// <summary>A 2 shot next to the ring's 2 merges three times: 4, 8, 16.</summary>
    private static readonly int[] ComboRing = [2, 4, 8, 64, 128, 256, 512, 1024, 2048, 4096];

    /// <summary>
    /// Stores a show count of 2 before the scene loads, so the two opening FreePP rewards count as
    /// used and a request keeps its own event name. Without it a Combo request would arrive as
    /// FreePP.
    /// </summary>
    private static RoadStage AfterTwoFreeRewards(string? config = null, AdViewer viewer = AdViewer.Watch) =>
        new(config, viewer: viewer, ring: ComboRing, next: [NextSph.Sph(2)],
            stored: p => p.SetInt(FxPPCardManager.REWARD_PANEL_SHOW_TIMES, 2));

    [Fact]
    public void A_combo_of_3_becomes_a_pop_up_a_video_a_credit_and_coins_and_the_badge_ends_at_the_centres_cash()
    {
        using var road = AfterTwoFreeRewards();
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        Assert.Equal("$0.00", road.Badge);
        road.WaitForAdvertReady();
        var requests = new List<string>();
        // Subscribed before the shot, so a request raised while the chain resolves is not missed.
        FxPPCardManager.Instance!.rewardRequested += requests.Add;
        int highestCombo = 0;

        road.Shoot(0);
        // The left side runs on each check only to record the highest combo. Its maximum starts at
        // 0 and cannot fall below it, so the comparison is always false and the wait ends on
        // isShowIng alone.
        road.RunUntil(() => (highestCombo = Math.Max(highestCombo, LevelManager.Instance.comboTimes)) < 0 || road.Reward.isShowIng, "the reward pop-up shows");
        Assert.Equal((3, "Combo"), (highestCombo, string.Join(",", requests)));
        var reward = road.Reward;
        int value = reward.payPalValue;
        // The amount varies within a range, so the later checks compare with the value read here
        // and not with a constant.
        Assert.InRange(value, 30, 80);
        Assert.Equal(("Combo", "Combo Reward", "+" + FxBase.CentToString(value)), (reward.eventName, reward.TitleText!.Text, reward.PayPalPointNumberText!.Text));
        Assert.Equal((true, false), (reward.VideoCollectBtnBtn!.GameObject.ActiveSelf, reward.NormalCollectBtnBtn!.GameObject.ActiveSelf));

        var shown = new List<string>();
        VantorAdvertisement.instance!.advertShown += shown.Add;
        road.Seconds(0.5f);
        road.Press("PayPalPointRewardPanel/Back/VideoCollectBtn");
        road.RunUntil(() => road.Runtime.Time.TimeScale == 0, "game time stops under the video", 2);
        double frozenAt = road.Runtime.Time.Time;
        // 120 frames are two seconds at 60 frames a second, well inside the 5-second video. Game
        // time must not move meanwhile, and the cash must still be 0 because the credit waits for
        // the video's end.
        road.Host.RunFrames(120);
        Assert.Equal((frozenAt, 0), (road.Runtime.Time.Time, road.CentreCash));
        road.WaitForAdvertToClose();

        Assert.Equal(["reward:Combo"], shown);
        Assert.Equal(1f, road.Runtime.Time.TimeScale);
        Assert.Equal(value, road.CentreCash);
        Assert.False(reward.isShowIng);
        // The centre already holds the cash here; the badge gets this time to catch up before its
        // text, the coin count and the stored coins are compared with the same value.
        road.Seconds(1.5f);
        Assert.Equal("$" + FxBase.CentToString(value), road.Badge);
        Assert.Equal((value, value), (PayPalPointManager.Coin, road.Runtime.Prefs.GetInt(PayPalPointManager.COIN_PREF_KEY)));
        Assert.False(reward.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_two_requests_of_an_install_reach_the_centre_as_FreePP_while_its_counters_count_the_real_events()
    {
        using var road = new RoadStage();
        var counters = FxSdk.GetAchievementManager()!;
        var names = new List<string>();
        // Three requests with different events, each closed before the next: two fall inside the
        // free allowance and the third is the first beyond it.
        foreach (var request in new[] { "Combo", "PassLevel", "LevelPP" })
        {
            Assert.True(FxPPCardManager.TryToShowPPRewardPanel(request));
            road.Seconds(0.2f);
            names.Add(road.Reward.isShowIng ? road.Reward.eventName : "(nothing)");
            if (road.Reward.isShowIng)
            {
                Assert.Equal(road.Reward.eventName == "FreePP" ? "Congratulations" : PayPalPointRewardPanel.TitleFor(request), road.Reward.TitleText!.Text);
                road.Seconds(1.2f);
                road.Press("PayPalPointRewardPanel/Back/CloseBtn");
                road.Seconds(0.6f);
            }
        }
        Assert.Equal("FreePP", names[0]);
        Assert.Equal("FreePP", names[1]);
        Assert.NotEqual("FreePP", names[2]);
        // The substitution changes what the pop-up is called, not what is counted: each requested
        // event stands at 1 and FreePP at 0.
        Assert.Equal((1, 1, 1, 0), (counters.GetAchievement("Combo"), counters.GetAchievement("PassLevel"), counters.GetAchievement("LevelPP"), counters.GetAchievement("FreePP")));
        Assert.Equal(3, road.Runtime.Prefs.GetInt(FxPPCardManager.REWARD_PANEL_SHOW_TIMES));
        // Closing gives the reward up.
        Assert.Equal(0, road.CentreCash);
    }

    /// <summary>
    /// A null config keeps the default operator rules. The other case sets the PassLevel rule's
    /// parameter to "0", which makes the centre refuse the reward.
    /// </summary>
    public static TheoryData<string, string?> PassCases => new()
    {
        { "the centre consents", null },
        { "the centre's rules refuse", RoadStage.ConfigWithRule("PassLevel", "0") },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void A_passed_level_returns_to_play_whether_or_not_the_centre_shows_its_reward(string situation, string? config)
    {
        using var road = new RoadStage(config, stored: p => p.SetInt(FxPPCardManager.REWARD_PANEL_SHOW_TIMES, 2));
        // Sets the state directly instead of playing a level to its end; one step then lets the
        // game react to it.
        GameState.CurrentState = StateList.Pass;
        road.Host.Step();
        bool shown = road.Reward.isShowIng;
        Assert.Equal(config is null, shown);
        // IsPassShow must agree with the pop-up in both cases: set while the reward is up, clear
        // when it was refused.
        Assert.Equal(shown, Data.IsPassShow);
        if (shown)
        {
            Assert.Equal("Level Pass Reward", road.Reward.TitleText!.Text);
            road.Seconds(1.2f);
            road.Press("PayPalPointRewardPanel/Back/CloseBtn");
        }
        else
        {
            // With no reward the level-passed screen takes over, and its NEXT button appears later
            // than the screen, so each is waited for before the click.
            road.RunUntil(() => UIController.Instance.passPanel!.GameObject.ActiveSelf, "the level-passed screen shows", 5);
            road.RunUntil(() => UIController.Instance.passPanel!.Find("NextBtn")!.GameObject.ActiveSelf, "NEXT appears", 5);
            road.Host.Click(UIController.Instance.passPanel!.Find("NextBtn")!.GetComponent<Button>()!);
        }
        // Both ways must meet here. A refused reward that left the game in the Pass state would
        // time out with the case's name in the message.
        road.RunUntil(() => GameState.IsStateStart, "play resumes (" + situation + ")", 10);
        Assert.False(Data.IsPassShow);
    }

    [Theory]
    [InlineData(AdViewer.Skip)]
    [InlineData(AdViewer.Fail)]
    public void A_video_skipped_or_failing_grants_nothing_and_leaves_the_pop_up_open(AdViewer viewer)
    {
        using var road = AfterTwoFreeRewards(viewer: viewer);
        road.WaitForAdvertReady();
        FxPPCardManager.TryToShowPPRewardPanel("Combo");
        road.Seconds(0.5f);
        road.Press("PayPalPointRewardPanel/Back/VideoCollectBtn");
        road.Seconds(2);
        // The button must stay usable so that the player can try another video from the same
        // pop-up.
        Assert.Equal((0, true, true), (road.CentreCash, road.Reward.isShowIng, road.Reward.VideoCollectBtnBtn!.Interactable));
        // The video's end must restart game time even when nothing was earned.
        Assert.Equal(1f, road.Runtime.Time.TimeScale);
        Assert.Equal("$0.00", road.Badge);
    }

    [Fact]
    public void A_reward_close_reported_twice_credits_once()
    {
        using var road = AfterTwoFreeRewards();
        road.WaitForAdvertReady();
        FxPPCardManager.TryToShowPPRewardPanel("Combo");
        road.Seconds(0.5f);
        int value = road.Reward.payPalValue;
        road.Press("PayPalPointRewardPanel/Back/VideoCollectBtn");
        road.WaitForAdvertToClose();
        // The video has closed and paid once by now. Two late reports of the same success follow,
        // one through a fresh listener and one straight to FxSdk, and neither may raise the cash
        // or the coins above the single value.
        var listener = new VantorAdvertisement.DemoRewardListener(VantorAdvertisement.instance!);
        listener.onRewardedVideoAdPlayClosed("Combo", true, new MediationCallbackInfo());
        FxSdk.CollectAdFinish(true);
        road.Seconds(2);
        Assert.Equal((value, value), (road.CentreCash, PayPalPointManager.Coin));
    }

    [Fact]
    public void A_run_killed_at_any_frame_of_a_collect_restarts_with_the_credit_counted_exactly_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergering-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var snapshots = new List<string>();
        int value;
        // The first run is disposed at the end of this block, before prefs.json is overwritten, so
        // two runs never use the folder at once.
        using (var road = new RoadStage(dataDirectory: dir, stored: p => p.SetInt(FxPPCardManager.REWARD_PANEL_SHOW_TIMES, 2)))
        {
            FxPPCardManager.TryToShowPPRewardPanel("Sign");
            road.Seconds(0.5f);
            value = road.Reward.payPalValue;
            // A Sign reward offers the plain collect button, so the credit starts at the click
            // with no advert in between.
            Assert.True(road.Reward.NormalCollectBtnBtn!.GameObject.ActiveSelf);
            road.Host.Click(road.Popups, "PayPalPointRewardPanel/Back/NormalCollectBtn");
            // What a killed process leaves on disk, frame by frame while the coins fly.
            for (int frame = 0; frame < 70; frame += 7)
            {
                // Read before the frames run, so the ten snapshots stand at frames 0, 7 and so on
                // to 63. The first shows what is on disk straight after the click.
                snapshots.Add(File.ReadAllText(Path.Combine(dir, "prefs.json")));
                road.Host.RunFrames(7);
            }
        }
        // A value of 0 would let the comparisons below pass without any credit.
        Assert.InRange(value, 1, int.MaxValue);
        // Equal snapshots would restart the same way, so each different one is replayed once.
        foreach (var prefs in snapshots.Distinct())
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
            // No preferences are stored here, so the run starts from the snapshot just written.
            using var again = new RoadStage(dataDirectory: dir);
            Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
            Assert.Equal(value, again.CentreCash);
            Assert.Equal("$" + FxBase.CentToString(value), again.Badge);
        }
        TestHost.DeleteFolder(dir);
    }
}
