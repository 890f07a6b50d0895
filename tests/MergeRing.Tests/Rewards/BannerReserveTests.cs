namespace MergeRing.Tests.Rewards;

/// <summary>The banner's place is kept free from the start: the board and the booster row do not jump when it arrives.</summary>
public sealed class BannerReserveTests
{
    [Fact]
    public void The_booster_row_and_the_camera_stay_put_when_the_banner_arrives()
    {
        using var road = new RoadStage(waitForCentre: false, advertLoadSeconds: 4);
        var network = road.Adverts;
        Assert.Null(network.visibleBanner);
        var hammer = UIController.Instance.Transform.Find("MainPanel/HammerBtn")!;
        var cam = road.Runtime.Rendering.MainCamera!;
        var (rowBefore, camBefore) = (hammer.Position, cam.Transform.Position);

        road.RunUntil(() => network.visibleBanner != null, "the banner shows", 8);
        road.Host.RunFrames(30);

        Assert.True(AdvertScreen.BannerPixels > 0);
        Assert.Equal(rowBefore.Y, hammer.Position.Y, 0.5f);
        Assert.Equal(camBefore, cam.Transform.Position);
        Assert.True(((RectTransform)hammer).WorldCenter.Y - ((RectTransform)hammer).Size.Y / 2 > AdvertScreen.BannerPixels * 0.9f, "the row sits above the banner");
    }
}
