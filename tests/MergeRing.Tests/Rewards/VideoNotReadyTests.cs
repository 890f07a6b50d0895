/*
 * Taps the video button of the reward pop-up and of the booster offer while the advert network has
 * nothing to show. Both must raise the shared NoticeToast, grant nothing and stay open for another
 * try. WithoutAdverts builds the stage for both, and Notice finds the toast under the pop-up root.
 */
using FxNS;

namespace MergeRing.Tests.Rewards;

/// <summary>A video tap with no advert loaded says so and leaves the offer open, for the reward pop-up and the booster offer alike.</summary>
public sealed class VideoNotReadyTests
{
    /// <summary>
    /// A fill rate of 0 means that no advert request is ever answered with a video. The show count
    /// of 2 gets past the free rewards, and a test's own preferences are written after it.
    /// </summary>
    private static RoadStage WithoutAdverts(Action<Preferences>? stored = null) =>
        new(fillRate: 0, stored: p =>
        {
            p.SetInt(FxPPCardManager.REWARD_PANEL_SHOW_TIMES, 2);
            stored?.Invoke(p);
        });

    private static NoticeToast Notice(RoadStage road) => road.Popups.Find("NoticeToast")!.GetComponent<NoticeToast>()!;

    [Fact]
    public void The_reward_pop_ups_video_collect_shows_the_notice_and_the_pop_up_stays_open()
    {
        using var road = WithoutAdverts();
        // Longer than the stage's one-second advert load time, so the missing video comes from the
        // fill rate and not from a load still running.
        road.Seconds(3);
        Assert.False(OrvexNS.OrvexAd.HasReward());
        FxPPCardManager.TryToShowPPRewardPanel("Combo");
        road.Seconds(0.5f);
        Assert.True(road.Reward.VideoCollectBtnBtn!.GameObject.ActiveInHierarchy);
        Assert.False(Notice(road).IsShowing);

        road.Press("PayPalPointRewardPanel/Back/VideoCollectBtn");
        road.Seconds(0.3f);

        Assert.True(Notice(road).IsShowing, "the notice shows");
        Assert.Equal("Video not ready — try again in a moment", Notice(road).text.Text);
        Assert.Contains(road.Lines, l => l.Line.Contains("reward video not ready for Combo"));
        Assert.True(road.Reward.isShowIng);
        Assert.True(road.Reward.VideoCollectBtnBtn.Interactable);
        Assert.Equal(0, road.CentreCash);
        // The toast's whole life is a fade in, the hold and a fade out; the extra 0.1 second takes
        // the check past its end.
        road.Seconds(NoticeToast.HOLD_SECONDS + 2 * NoticeToast.FADE_SECONDS + 0.1f);
        Assert.False(Notice(road).IsShowing, "the notice goes away by itself");
        Assert.True(road.Reward.isShowIng);
    }

    [Fact]
    public void The_booster_offers_claim_shows_the_notice_in_Chinese_too_and_the_offer_stays_open()
    {
        // With no hammers left, a click on the hammer button opens the video offer instead of
        // using one.
        using var road = WithoutAdverts(p => p.SetInt(Data.HAMMER, 0));
        FxLanguage.SetLanguage(FX_LANGUAGE.zh);
        var ui = UIController.Instance.Transform;
        road.Host.Click(ui, "MainPanel/HammerBtn");
        road.Seconds(0.5f);
        var offer = ui.Find("MainPanel/VideoBG")!;
        Assert.True(offer.GameObject.ActiveSelf, "a booster with none left opens its offer");

        road.Host.Click(ui, "MainPanel/VideoBG/ClaimBtn");
        road.Seconds(0.3f);

        Assert.True(Notice(road).IsShowing);
        Assert.Equal("视频还没准备好，请稍后再试", Notice(road).text.Text);
        Assert.True(offer.GameObject.ActiveSelf, "the offer stays open");
        Assert.Equal(0, Data.GetHammerTimes);
        // The game stays paused because the offer is still open.
        Assert.Equal(StateList.Pause, GameState.CurrentState);
    }
}
