/*
 * Runs the simulated advert network in a full SDK stage and judges the screen by raycasts and
 * rectangles. The first theory casts at one fixed point before, during and after an advert and
 * uses IsUnder to tell which subtree is on top. The second resizes the window, opens a reward
 * video and compares the parts' rectangles through ScreenRect and Overlap. Both must start the
 * stage and let about a second pass before they show an advert, because loading takes that long.
 */
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Sdk;

/// <summary>What a player sees of the simulated network's full-screen advert over the banner, on windows of every shape.</summary>
public sealed class AdvertScreenLayoutTests
{
    public static TheoryData<bool> Kinds => new() { true, false };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_full_screen_advert_covers_the_banner_and_the_banner_is_back_on_top_once_it_closes(bool video)
    {
        using var stage = new SdkStage(SdkStage.Packaged(), ads: new MediationSettings { VideoSeconds = 2 });
        stage.Start();
        stage.Host.RunSeconds(1.05f);
        OrvexAd.ShowBanner(BannerPos.BOTTOM);
        stage.Host.RunSeconds(0.5f);
        var banner = stage.Runtime.Find("Banner")!.RectTransform!;
        var events = stage.Runtime.Ui.Events;
        // Taken once while the banner is up; the same point is cast at three times, so a change of
        // answer comes from what lies on top and not from where the test looks.
        var point = new Vector2(banner.WorldCenter.X, banner.WorldCenter.Y);
        Assert.True(IsUnder(events.RaycastTop(point).Graphic, banner), "the banner is not on top before the advert");

        if (video) OrvexAd.ShowReward("wheel");
        else OrvexAd.ShowInterstitial("level_end");
        stage.Host.RunFrames(3);
        Assert.NotNull(MediationSdk.Network!.showing);
        // The banner stays active under the advert, so the raycast below proves that it is
        // covered, not merely switched off.
        Assert.True(banner.GameObject.ActiveInHierarchy);
        var screen = stage.Runtime.Find("FullScreenAdvert")!.Transform;
        Assert.True(IsUnder(events.RaycastTop(point).Graphic, screen), "the banner shows through the full-screen advert");

        var close = screen.Find("CloseBtn")!.GameObject;
        // Two endings are accepted: the advert closes by itself, or it offers its close button.
        // The limit of 1200 frames is 20 seconds at 60 frames a second.
        Assert.True(stage.Host.RunUntil(() => MediationSdk.Network.showing is null || close.ActiveSelf, 1200));
        if (MediationSdk.Network.showing is not null) stage.Host.Click(screen, "CloseBtn");
        stage.Host.RunFrames(3);
        Assert.Null(MediationSdk.Network.showing);
        Assert.True(IsUnder(events.RaycastTop(point).Graphic, banner), "the banner did not come back");
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },
        { 1080, 1920 },
        { 360, 960 },
        { 800, 600 },
        { 1280, 720 },
        { 1125, 2436 },
        { 1536, 2048 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_advert_screen_parts_never_overlap_and_their_texts_fit(int width, int height)
    {
        // A viewer of kind Person leaves the buttons to the test, and 15 seconds of video keep the
        // countdown on screen while everything is measured.
        using var stage = new SdkStage(SdkStage.Packaged(), ads: new MediationSettings { VideoSeconds = 15, Viewer = AdViewer.Person });
        stage.Start();
        stage.Runtime.Screen.Resize(width, height);
        stage.Host.RunSeconds(1.05f);
        OrvexAd.ShowReward("wheel");
        stage.Host.RunFrames(3);
        var screen = stage.Runtime.Find("FullScreenAdvert")!.Transform;
        var countdown = screen.Find("Countdown")!.GameObject.GetComponent<Label>()!;
        Assert.StartsWith("Reward in ", countdown.Text, StringComparison.Ordinal);
        // The close button shows only at the end, in the same row: it is laid out and checked too.
        string[] parts = ["SkipBtn", "Countdown", "CloseBtn", "Title", "HouseAdvert", "PlayBtn"];
        var rects = parts.Select(p => (Name: p, Rect: ScreenRect((RectTransform)screen.Find(p)!))).ToArray();

        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} window");
        // Starting j after i compares each pair once: six parts make 15 pairs.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect} at {width}x{height}");
        foreach (var text in new[] { "Countdown", "Title", "SkipBtn/SkipBtnText", "PlayBtn/PlayBtnText" })
        {
            // Only the width is compared, so a text that grows too tall for its place would pass.
            var label = screen.Find(text)!.GameObject.GetComponent<Label>()!;
            Assert.True(label.PreferredSize.X <= label.RectTransform.Rect.Width, $"\"{label.Text}\" is wider than its place at {width}x{height}");
        }
        // The house advert's logo and tagline keep apart.
        var logo = ScreenRect((RectTransform)screen.Find("HouseAdvert/Logo")!);
        var tagline = ScreenRect((RectTransform)screen.Find("HouseAdvert/Tagline")!);
        Assert.False(Overlap(logo, tagline), $"the logo {logo} touches the tagline {tagline} at {width}x{height}");

        // Once the reward is earned the header says so, and no longer asks to watch.
        Assert.True(stage.Host.RunUntil(() => screen.Find("CloseBtn")!.GameObject.ActiveSelf, 60 * 20));
        // Measured again because the title's text has changed since the first check, and the new
        // sentence has to fit the same window.
        var title = screen.Find("Title")!.GameObject.GetComponent<Label>()!;
        Assert.Equal(("Reward earned!", "Close to collect your reward"), (countdown.Text, title.Text));
        Assert.True(title.PreferredSize.X <= title.RectTransform.Rect.Width, $"\"{title.Text}\" is wider than its place at {width}x{height}");
    }

    private static Rect ScreenRect(RectTransform t)
    {
        // Corner 0 is the lower left and corner 2 the upper right, which is enough for a rectangle
        // that is not rotated. The result is compared with the window's width and height, so the
        // corners have to be in pixels.
        Span<Vector3> c = stackalloc Vector3[4];
        t.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// The comparisons are strict, so parts that only share an edge do not overlap: one from 0 to
    /// 100 and one from 100 to 200 pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static bool IsUnder(Graphic? graphic, Transform ancestor)
    {
        // The walk begins at the graphic's own transform, so a hit on the ancestor itself counts;
        // a raycast that hit nothing gives null and returns false.
        for (var t = graphic?.Transform; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }
}
