/*
 * Checks that the reward pop-up pays the offer it shows exactly once, or not at all when the offer
 * is declined or its video fails. Most tests raise an event through the demo's controls, and the
 * configured rule for that event decides the offer, which the panel keeps in canShowResult. A
 * direct offer is paid on the click, while a video offer waits for a finish report, which some
 * tests send themselves through FxSdk.CollectAdFinish. Payment sets off a coin flight, and the
 * panel closes only after it.
 */
using FxNS;
using MergeRing.Engine;
using OrvexNS;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>The stock reward pop-up: what it offers, how it is collected, and that it credits once.</summary>
public sealed class CollectPanelTests
{
    private const string Panel = "FxCollectCanvas";

    /// <summary>
    /// Types the event name into the demo's field and presses its send button, so the offer passes
    /// through the event rules. The extra step lets the pop-up appear before the caller looks at
    /// it.
    /// </summary>
    private static void Raise(DemoStage s, string eventName)
    {
        var input = s.Demo.eventInput;
        input.Text = eventName;
        s.Host.Click(s.Demo.Transform, "SendEventBtn");
        s.Host.Step();
    }

    /// <summary>
    /// Counts the coins that are themselves active under the currency parent. A missing or hidden
    /// parent counts as zero, so the helper can also be called after the panel has closed.
    /// </summary>
    private static int CoinsInFlight(DemoStage s)
    {
        var parent = s.Collect.Transform.Find("parentOfCurrency");
        if (parent is null || !parent.GameObject.ActiveInHierarchy) return 0;
        int flying = 0;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.ActiveSelf) flying++;
        return flying;
    }

    [Fact]
    public async Task A_direct_reward_is_credited_once_with_a_burst_of_twenty_coins_then_the_panel_closes()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        Raise(s, "FreePP");
        Assert.True(s.Shown(Panel), "the event's rule lets the pop-up show");
        var offer = s.Collect.canShowResult!;
        Assert.Equal(PickCondition.direct, offer.pickCondition);
        Assert.Equal("$" + FxBase.CentToString(offer.value), s.TextAt(Panel + "/AmountText"));
        Assert.False(s.Shown(Panel + "/CollectButton/AdImage"));

        // The second collect and the decline arrive after the reward was taken. Neither may add a
        // credit, and the decline may not cut the coin flight short.
        s.Click(Panel + "/CollectButton");
        s.Click(Panel + "/CollectButton");
        s.Click(Panel + "/NoThanks");

        Assert.Equal(offer.value, s.Counters.GetCash());
        Assert.True(s.Shown(Panel), "the panel stays for the coin flight");
        Assert.Equal(FxCollectPanel.BURST_COINS, CoinsInFlight(s));
        s.World.RunUntil(() => !s.Shown(Panel), "the coins have flown");
        Assert.Equal(0, CoinsInFlight(s));
        Assert.False(s.Collect.coinBurst.isPlaying);
        Assert.Equal(offer.value, s.Counters.GetCash());
        // The balance alone would not reveal a second grant of zero, so the number of grants is
        // checked too.
        Assert.Equal(1, s.Counters.GetAchievement(FxAchievementManager.GET_CASH_NUMBER));
    }

    [Fact]
    public async Task A_video_reward_is_credited_only_when_the_video_was_watched_and_only_once()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        Raise(s, "PassLevel");
        var offer = s.Collect.canShowResult!;
        Assert.Equal(PickCondition.ad, offer.pickCondition);
        Assert.True(s.Shown(Panel + "/CollectButton/AdImage"), "the video badge marks a reward behind a video");
        // The click needs a loaded video to play, so the test waits for one first.
        s.World.RunUntil(OrvexAd.HasReward, "a rewarded video has loaded");

        s.Click(Panel + "/CollectButton");
        // Clicking only starts the video; the balance must stay at zero until the video has been
        // watched.
        Assert.Equal(0, s.Counters.GetCash());
        s.World.RunUntil(() => s.Collect.hasCollect, "the video was watched to the end");
        Assert.Equal(offer.value, s.Counters.GetCash());

        // A late second report of the same video.
        FxSdk.CollectAdFinish(true);
        s.World.RunUntil(() => !s.Shown(Panel), "the coins have flown");
        Assert.Equal(offer.value, s.Counters.GetCash());
    }

    [Fact]
    public async Task The_fake_advert_counts_down_and_collects_the_offer_on_screen()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        Raise(s, "PassLevel");
        var offer = s.Collect.canShowResult!;
        // The search includes inactive objects because the advert may be hidden until it is
        // played.
        var fakeAd = s.Runtime.FindObjectOfType<FakeAd>(includeInactive: true)!;

        s.Demo.PlayFakeAd();
        // At 1.5 seconds the countdown reads 2 and nothing is credited. The later run brings the
        // total to 3.1 seconds, by which time the advert has closed and paid.
        s.Host.RunSeconds(1.5f);
        Assert.True(fakeAd.GameObject.ActiveInHierarchy);
        Assert.Equal("Ad count down 2", fakeAd.text!.Text);
        Assert.Equal(0, s.Counters.GetCash());
        s.Host.RunSeconds(1.6f);

        Assert.False(fakeAd.GameObject.ActiveInHierarchy);
        Assert.Equal(offer.value, s.Counters.GetCash());
    }

    [Fact]
    public async Task A_video_that_ends_after_the_offer_was_declined_credits_nothing()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        Raise(s, "PassLevel");
        s.Click(Panel + "/NoThanks");

        // Reports a fully watched video although the offer is gone. The two seconds that follow
        // give a delayed credit or coin time to show up.
        FxSdk.CollectAdFinish(true);
        s.Host.RunSeconds(2);

        Assert.Equal(0, s.Counters.GetCash());
        Assert.False(s.Shown(Panel));
        Assert.Equal(0, CoinsInFlight(s));
    }

    [Fact]
    public async Task A_failed_video_credits_nothing_and_leaves_the_offer_open_until_declined()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        Raise(s, "PassLevel");

        // A failed report must not mark the offer as collected, otherwise the decline below would
        // meet a reward already taken.
        FxSdk.CollectAdFinish(false);
        s.Host.Step();

        Assert.True(s.Shown(Panel));
        Assert.False(s.Collect.hasCollect);
        s.Click(Panel + "/NoThanks");
        Assert.False(s.Shown(Panel));
        Assert.Equal(0, s.Counters.GetCash());
        Assert.Equal(0, CoinsInFlight(s));
    }

    [Theory]
    [InlineData(37, "$0.37")]
    [InlineData(5, "$0.05")]
    [InlineData(1250, "$12.50")]
    public async Task The_amount_reads_in_dollars(int cents, string text)
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);

        // Hands the panel a ready-made offer, bypassing the event rules, so the amount in cents is
        // known: 5 must be padded to $0.05.
        s.Ui.ShowCollectPanel("FreePP", CanShowResult.Success(PickCondition.direct, cents));

        Assert.Equal(text, s.TextAt(Panel + "/AmountText"));
    }
}
