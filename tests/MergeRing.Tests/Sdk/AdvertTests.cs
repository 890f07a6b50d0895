/*
 * Follows adverts from loading to closing through OrvexAd, against a simulated network whose fill,
 * video length and viewer each test sets. A test builds an SdkStage, starts it, installs a
 * recording listener and then advances frames, so time passes only when the test runs the host.
 * Results are read from four sides: the loading summary, the calls the listener heard, the
 * network's own state and the records stored by the log server. Several tests depend on order,
 * above all on whether a banner is asked for before or after its load.
 */
using System.Text.Json.Nodes;
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Sdk;

public sealed class AdvertTests
{
    /// <summary>
    /// These three ids are expected values and have to match the packaged configuration; they are
    /// compared with the network's visible banner and with the unitId of stored records.
    /// </summary>
    private const string Reward = "b-mr-reward-01";
    private const string Inter = "b-mr-inter-01";
    private const string Banner = "b-mr-banner-01";

    /// <summary>
    /// Tests compare the values as a sequence only where all three kinds share one status, so the
    /// dictionary's order does not matter; otherwise they look up a kind by key.
    /// </summary>
    private static Dictionary<string, string> Summary() => OrvexAd.GetLoadingStatusSummary();

    /// <summary>
    /// The cast opens the adapter's own fields, such as the time of the last load attempt, which
    /// OrvexAd does not offer here. It throws if another adapter is installed.
    /// </summary>
    private static MediationAdapter Adapter => (MediationAdapter)OrvexAd.instance.adapter;

    [Fact]
    public void Every_advert_kind_goes_from_unknown_through_loading_to_loaded_and_a_watched_video_closes_with_its_reward_and_reloads()
    {
        using var stage = new SdkStage(SdkStage.Packaged(c => c["debug"] = true), ads: new MediationSettings { VideoSeconds = 2 });
        Assert.Equal(["UNKNOW", "UNKNOW", "UNKNOW"], Summary().Values);
        Assert.False(OrvexAd.HasReward());
        stage.Start();
        var listener = RecordingAdListener.Install(stage.Runtime);
        Assert.Equal(["LOADING", "LOADING", "LOADING"], Summary().Values);
        // Slightly more than the second a simulated load takes; the same wait stands before most
        // shows below, since a show without a loaded advert fails.
        stage.Host.RunSeconds(1.05f);
        Assert.Equal(["SUCCESS", "SUCCESS", "SUCCESS"], Summary().Values);
        Assert.True(OrvexAd.HasReward() && OrvexAd.HasInterstitial());

        OrvexAd.ShowReward("double_coins");
        // Showing uses up the loaded video at once, before a single frame has run.
        Assert.False(OrvexAd.HasReward());
        // Two seconds of video plus a little for the callbacks, yet too short for the next load to
        // finish as well.
        stage.Host.RunSeconds(2.2f);

        Assert.Equal(["start double_coins", "closed double_coins True"], listener.Names);
        // When the game hears of the close, the video no longer counts as playing and the next one
        // is already loading, so a listener can rely on both inside the callback.
        Assert.Equal(("closed double_coins True", false, LoadingStatus.LOADING), listener.seen[1]);
        Assert.True(listener.seen[0].Playing);
        stage.Host.RunSeconds(1.05f);
        Assert.Equal("SUCCESS", Summary()["reward"]);
    }

    [Fact]
    public void A_full_screen_callback_reaches_the_game_on_the_main_thread_on_a_later_frame_than_the_network_reported_it()
    {
        using var stage = new SdkStage(SdkStage.Packaged(c => c["debug"] = true), ads: new MediationSettings { VideoSeconds = 1 });
        stage.Start();
        var listener = RecordingAdListener.Install(stage.Runtime);
        stage.Host.RunSeconds(1.05f);

        OrvexAd.ShowReward("wheel");
        // The banner is the counterexample: its impression is reported on a different thread,
        // while the video's callbacks are moved to the main one.
        OrvexAd.ShowBanner(BannerPos.BOTTOM);
        stage.Host.RunSeconds(1.2f);

        var calls = listener.Calls;
        var start = calls.Single(c => c.Call == "start wheel");
        var banner = calls.Single(c => c.Call.StartsWith("banner impress", StringComparison.Ordinal));
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal(main, start.Thread);
        Assert.Equal(main, calls.Single(c => c.Call == "closed wheel True").Thread);
        Assert.NotEqual(main, banner.Thread);
        // The log gives the moment of the report in seconds, and times 60 that is a frame number.
        // A report at 1.5 s is frame 90, so the game may hear of it on frame 91 at the earliest;
        // rounding removes the floating-point remainder.
        double reported = stage.When("ss:[reward]Reward play start!").Single();
        Assert.True(start.Frame > Math.Round(reported * 60), $"the game heard of the start on frame {start.Frame}, the network reported it at {reported} s");
    }

    [Fact]
    public void With_no_fill_every_kind_fails_a_show_reports_failure_at_once_and_the_30_second_timer_loads_again()
    {
        using var stage = new SdkStage(SdkStage.Packaged(), ads: new MediationSettings { FillRate = 0 });
        stage.Start();
        var listener = RecordingAdListener.Install(stage.Runtime);
        stage.Host.RunSeconds(1.05f);
        Assert.Equal(["FAILED", "FAILED", "FAILED"], Summary().Values);

        OrvexAd.ShowReward("wheel");
        stage.Host.RunFrames(3);
        // The listener hears one failure and no start or close, so a game that waits for a close
        // after each show would hang here.
        Assert.Equal(["fail wheel 4006"], listener.Names);
        Assert.True(stage.Host.RunUntil(() => LevelManager.Instance.currentSphItem != null, 600), "the game plays on");

        // Changing the settings does not revive loads that have already failed; only the next
        // attempt sees the new fill rate.
        MediationSdk.Network!.settings = new MediationSettings { FillRate = 1 };
        // Copied before the wait, so that a new attempt which updates the field cannot move the
        // starting point of the measurement.
        int lastTry = Adapter.lastTryLoadAllTs;
        // The limit is 40 seconds of frames, which leaves room for the 30-second timer; the wait
        // ends as soon as the status leaves FAILED.
        Assert.True(stage.Host.RunUntil(() => Summary()["reward"] != "FAILED", 60 * 40));
        Assert.InRange(OrvexBase.GetTimestamp() - lastTry, 31, 32);
        Assert.Equal(["LOADING", "LOADING", "LOADING"], Summary().Values);
        stage.Host.RunSeconds(1.05f);
        Assert.Equal(["SUCCESS", "SUCCESS", "SUCCESS"], Summary().Values);
    }

    [Fact]
    public void A_banner_asked_for_before_it_loaded_shows_at_the_bottom_when_it_loads_and_the_hud_rises_above_it()
    {
        using var stage = new SdkStage(SdkStage.Packaged());
        // Asked for before the stage starts, so the request has to be remembered until a banner
        // has loaded.
        OrvexAd.ShowBanner(BannerPos.BOTTOM);
        stage.Start();
        var listener = RecordingAdListener.Install(stage.Runtime);
        var hud = stage.Runtime.Find("MainPanel")!.RectTransform!;
        // Measured while the banner is still loading, which makes it the height of the HUD without
        // a banner.
        float bottom = ScreenBottom(hud);
        stage.Host.RunSeconds(1.1f);

        Assert.Equal(Banner, MediationSdk.Network!.visibleBanner);
        Assert.Equal(["banner impress " + Banner], listener.Names);
        Assert.Equal(88, AdvertScreen.BannerPixels);
        // The HUD rises by exactly the banner's pixels: a bottom edge at 0 would move to 88. The
        // last argument compares to two decimals.
        Assert.Equal(bottom + 88, ScreenBottom(hud), 2);

        OrvexAd.HideBanner();
        stage.Host.Step();
        Assert.Null(MediationSdk.Network.visibleBanner);
        // A loaded banner keeps the position it was first given: hiding it and asking for the top
        // still leaves it at the bottom.
        OrvexAd.ShowBanner(BannerPos.TOP);
        stage.Host.Step();
        Assert.Equal(MediationBannerPosition.Bottom, MediationSdk.Network.bannerPosition);

        // Removing drops the loaded banner, so the next request loads a new one, which takes the
        // new position. That is why this part waits for a load again and the one above needs a
        // single step.
        OrvexAd.RemoveBanner();
        OrvexAd.ShowBanner(BannerPos.TOP);
        stage.Host.RunSeconds(1.1f);
        Assert.Equal(MediationBannerPosition.Top, MediationSdk.Network.bannerPosition);
        // A banner at the top takes no room at the bottom, so the HUD has nothing to rise above.
        Assert.Equal(0, AdvertScreen.BannerPixels);
    }

    private static float ScreenBottom(RectTransform t)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        t.GetWorldCorners(corners);
        return corners[0].Y;
    }

    [Fact]
    public void Frames_with_the_banner_up_allocate_nothing()
    {
        using var stage = new SdkStage(SdkStage.Packaged(), endpoint: "", startServer: false);
        OrvexAd.ShowBanner(BannerPos.BOTTOM);
        stage.Start();
        // The long run lets loading and other first-time allocations finish before anything is
        // measured.
        stage.Host.RunSeconds(12);
        Assert.NotNull(MediationSdk.Network!.visibleBanner);

        // Keeps the smallest of up to three windows of 90 frames and stops at the first clean one.
        // Readings of 4096 and then 0 pass after two windows, while code that allocates on every
        // frame spoils all three and fails.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3 && quietest > 0; window++)
        {
            // This counter covers the current thread only, so work on background threads does not
            // show up in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            stage.Host.RunFrames(90);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void A_banner_hidden_before_it_loaded_stays_hidden()
    {
        using var stage = new SdkStage(SdkStage.Packaged());
        OrvexAd.ShowBanner(BannerPos.BOTTOM);
        // Hiding cancels the remembered request but not the load, so the banner ends up loaded and
        // not visible.
        OrvexAd.HideBanner();
        stage.Start();
        stage.Host.RunSeconds(1.1f);

        Assert.Equal("SUCCESS", Summary()["banner"]);
        Assert.Null(MediationSdk.Network!.visibleBanner);
    }

    [Theory]
    [InlineData(AdViewer.Watch, true)]
    [InlineData(AdViewer.Skip, false)]
    public void The_records_of_a_watched_and_of_a_skipped_video_reach_the_log_server_with_the_impression_fields_in_order(AdViewer viewer, bool rewarded)
    {
        using var stage = new SdkStage(SdkStage.Packaged(), ads: new MediationSettings { Viewer = viewer, VideoSeconds = 1 });
        stage.Start();
        var listener = RecordingAdListener.Install(stage.Runtime);
        stage.Host.RunSeconds(1.05f);
        OrvexAd.ShowReward("wheel");
        stage.Host.RunSeconds(1.2f);

        Assert.Equal(["start wheel", $"closed wheel {rewarded}"], listener.Names);
        // Records reach the server some time after the advert closes, so the test keeps the stage
        // running until the show record is stored.
        stage.RunUntil(() => stage.Stored.Any(r => r.Event == "ad_show"), "ad_show is stored");
        // The reward video loads again after it closes and may leave a second record, hence
        // Distinct; sorting makes the comparison independent of the order of arrival.
        var loads = stage.Stored.Where(r => r.Event == "ad_load").Select(r => SdkStage.Param(r, "adtype") + " " + SdkStage.Param(r, "unitId")).Distinct().Order();
        Assert.Equal(["banner " + Banner, "interstitial " + Inter, "reward " + Reward], loads);
        // Two parses are needed because the value inside the outer JSON is itself a string of
        // JSON.
        var show = JsonNode.Parse((string)JsonNode.Parse(stage.Stored.Single(r => r.Event == "ad_show").OtherFields)!["value"]!)!.AsObject();
        // Compared as a sequence, so moving a field fails the test just as dropping one does.
        Assert.Equal(["network_firm_id", "adsource_id", "adsource_index", "adsource_price", "adsource_isheaderbidding", "publisher_revenue", "network_type", "network_placement_id", "unitId", "adtype"],
            show.Select(p => p.Key));
        Assert.Equal(("reward", Reward), ((string)show["adtype"]!, (string)show["unitId"]!));
        // Parsed with the current culture, so the number's text has to follow the same culture's
        // decimal sign.
        Assert.InRange(double.Parse((string)show["publisher_revenue"]!, System.Globalization.CultureInfo.CurrentCulture), 0.001, 0.03);
    }

    [Fact]
    public void Impression_records_are_the_same_for_the_same_seed()
    {
        // Each draw gets a new source; sharing one would continue its sequence and make even equal
        // seeds differ.
        MediationCallbackInfo Draw(int seed) => EcpmTable.Impression(EcpmTable.Kind.Rewarded, Reward, "US", new RandomSource(seed));

        Assert.Equal(Draw(3).ToString(), Draw(3).ToString());
        Assert.NotEqual(Draw(3).ToString(), Draw(4).ToString());
        Assert.True(EcpmTable.BaseEcpm(EcpmTable.Kind.Rewarded, "US") > EcpmTable.BaseEcpm(EcpmTable.Kind.Interstitial, "US"));
        Assert.True(EcpmTable.BaseEcpm(EcpmTable.Kind.Banner, "US") > EcpmTable.BaseEcpm(EcpmTable.Kind.Banner, "IN"));
    }

    [Theory]
    [InlineData("abc", false)]
    [InlineData("abcd", true)]
    public void A_placement_id_needs_at_least_4_characters(string id, bool on)
    {
        using var stage = new SdkStage(SdkStage.Packaged(c => c["androidToponRewardPlacementId"] = id)).Start();
        stage.Host.RunSeconds(1.05f);

        Assert.Equal(on, OrvexAd.HasReward());
        // An id that is too short leaves the kind at its first status instead of FAILED: no load
        // was attempted for it.
        Assert.Equal(on ? "SUCCESS" : "UNKNOW", Summary()["reward"]);
    }

    [Fact]
    public void With_the_network_unreachable_nothing_loads()
    {
        using var stage = new SdkStage(SdkStage.Packaged(), reachability: NetworkReachability.NotReachable).Start();
        // Long enough to pass the 30-second timer as well, so the retry is shown to stay quiet
        // too.
        stage.Host.RunSeconds(35);

        Assert.Equal(["UNKNOW", "UNKNOW", "UNKNOW"], Summary().Values);
    }

    [Fact]
    public void A_close_that_arrives_after_the_scene_reloaded_reaches_no_destroyed_listener()
    {
        using var stage = new SdkStage(SdkStage.Packaged(), ads: new MediationSettings { VideoSeconds = 1 });
        stage.Start();
        var listener = RecordingAdListener.Install(stage.Runtime);
        stage.Host.RunSeconds(1.05f);
        OrvexAd.ShowReward("wheel");
        // Gives the start time to reach the listener; the one-second video is still running when
        // the listener and the scene go.
        stage.Host.RunFrames(3);
        Component.Destroy(listener.GameObject);
        stage.Runtime.Scenes.LoadScene(MainScene.NAME);
        stage.Host.RunSeconds(1.5f);

        Assert.Equal(["start wheel"], listener.Names);
        // The close is still handled by the adapter, which frees the video for another show
        // although nobody hears of it.
        Assert.False(Adapter.rewardCon.isPlaying);
    }

    [Fact]
    public void Under_a_full_screen_advert_no_pointer_event_reaches_the_game_and_its_buttons_skip_after_asking()
    {
        using var stage = new SdkStage(SdkStage.Packaged(), ads: new MediationSettings { Viewer = AdViewer.Person, VideoSeconds = 15 });
        stage.Start();
        var listener = RecordingAdListener.Install(stage.Runtime);
        Assert.True(stage.Host.RunUntil(() => LevelManager.Instance.currentSphItem != null && OrvexAd.HasReward(), 600));
        var waiting = LevelManager.Instance.currentSphItem;
        OrvexAd.ShowReward("wheel");
        stage.Host.RunFrames(3);
        // Taps right after the screen's layout changes are not counted as advert clicks, so the
        // test lets that time pass before the drag.
        stage.Host.RunSeconds((float)AdvertScreen.CLICK_GUARD_SECONDS);

        var cam = stage.Runtime.Rendering.MainCamera!;
        // These are points in the game world turned into screen positions, so without the advert
        // the drag would cross the play field.
        var from = cam.WorldToScreenPoint(new Vector3(0, 0, 0.5f));
        var to = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 1.5f));
        stage.Host.Drag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        stage.Host.RunFrames(30);
        // The same ball still waits, so the drag did not launch it.
        Assert.Same(waiting, LevelManager.Instance.currentSphItem);

        var screen = stage.Runtime.Find("FullScreenAdvert")!.Transform;
        stage.Host.Click(screen, "SkipBtn");
        Assert.True(stage.Runtime.Find("SkipConfirm")!.ActiveSelf);
        stage.Host.Click(screen, "SkipConfirm/Box/KeepWatchingBtn");
        Assert.NotNull(MediationSdk.Network!.showing);
        // Answering the question changed the layout again, and without this wait the tap on the
        // house advert would be ignored.
        stage.Host.RunSeconds((float)AdvertScreen.CLICK_GUARD_SECONDS);
        stage.Host.Click(screen, "HouseAdvert");
        stage.Host.Click(screen, "SkipBtn");
        stage.Host.Click(screen, "SkipConfirm/Box/SkipVideoBtn");
        stage.Host.RunFrames(3);

        // The drag began and ended on the house advert, so it counts as a tap on the advert itself.
        Assert.Equal(["start wheel", "clicked wheel", "clicked wheel", "closed wheel False"], listener.Names);
        // The screen may be either gone or inactive after the close; both pass.
        Assert.False(stage.Runtime.Find("FullScreenAdvert")?.ActiveSelf ?? false);
    }

    [Fact]
    public void The_countdown_waits_while_skipping_is_asked_and_a_tap_just_after_the_layout_changed_is_no_advert_click()
    {
        using var stage = new SdkStage(SdkStage.Packaged(), ads: new MediationSettings { Viewer = AdViewer.Person, VideoSeconds = 3 });
        stage.Start();
        var listener = RecordingAdListener.Install(stage.Runtime);
        Assert.True(stage.Host.RunUntil(() => LevelManager.Instance.currentSphItem != null && OrvexAd.HasReward(), 600));
        OrvexAd.ShowReward("wheel");
        stage.Host.RunFrames(3);
        var screen = stage.Runtime.Find("FullScreenAdvert")!.Transform;
        var countdown = screen.Find("Countdown")!.GetComponent<Label>()!;
        stage.Host.RunSeconds(1);
        stage.Host.Click(screen, "SkipBtn");
        // Kept as the text at the moment of asking, to show later that the countdown did not move.
        string asked = countdown.Text;

        // The player thinks it over for longer than the video lasts.
        stage.Host.RunSeconds(5);
        Assert.True(stage.Runtime.Find("SkipConfirm")!.ActiveSelf, "the question stays until it is answered");
        Assert.Equal(asked, countdown.Text);
        Assert.False(screen.Find("CloseBtn")!.GameObject.ActiveSelf);

        stage.Host.Click(screen, "SkipConfirm/Box/KeepWatchingBtn");
        // The tap that closed the question lands again where the box was: the advert beneath takes it as no click.
        stage.Host.Click(screen, "HouseAdvert");
        // The close button's appearance is another change of layout, so the tap that follows at
        // once falls into the guarded time.
        stage.Host.RunUntil(() => screen.Find("CloseBtn")!.GameObject.ActiveSelf, 60 * 5);
        stage.Host.Click(screen, "HouseAdvert");
        stage.Host.RunFrames(3);
        Assert.Equal(["start wheel"], listener.Names);

        // The extra tenth of a second puts the next tap clearly beyond the guard. Of the three
        // taps on the house advert only this last one is counted.
        stage.Host.RunSeconds((float)AdvertScreen.CLICK_GUARD_SECONDS + 0.1f);
        stage.Host.Click(screen, "HouseAdvert");
        stage.Host.Click(screen, "CloseBtn");
        stage.Host.RunFrames(3);
        Assert.Equal(["start wheel", "clicked wheel", "closed wheel True"], listener.Names);
    }
}
