/// <summary>Screen-shape classes, the field of view they choose, and a camera that keeps the whole ring between the HUD bands.</summary>
public sealed class DeviceAndCameraTests
{
    /// <summary>
    /// The classes sit close around certain ratios and are not open ranges. 2160/1080 is 2.0 and
    /// 2436/1125 is about 2.165, yet 2.1 between them is Normal, and so is 2.2, just short of the
    /// 2.222 of 720 by 1600.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, DeviceType.AndroidNarrow)]
    [InlineData(1080, 1920, DeviceType.Normal)]
    [InlineData(1536, 2048, DeviceType.iPad)]
    [InlineData(1125, 2436, DeviceType.iPhoneX)]
    [InlineData(720, 1600, DeviceType.SuperNarrow)]
    [InlineData(1000, 1800, DeviceType.Normal)]
    [InlineData(1000, 2100, DeviceType.Normal)]
    [InlineData(1000, 2200, DeviceType.Normal)]
    [InlineData(1000, 1300, DeviceType.Normal)]
    [InlineData(1000, 1500, DeviceType.Normal)]
    [InlineData(1280, 720, DeviceType.Normal)]
    public void A_screen_is_classed_by_its_height_over_width(int width, int height, DeviceType type) =>
        Assert.Equal(type, DeviceInfo.classify(width, height));

    /// <summary>
    /// Width, height and expected field of view: 70 degrees for the three tall phone classes, 60
    /// for the others, the tablet and the landscape window included.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 540, 960, 60 },
        { 1080, 2160, 70 },
        { 1125, 2436, 70 },
        { 720, 1600, 70 },
        { 1536, 2048, 60 },
        { 1000, 1800, 60 },
        { 1280, 720, 60 },
    };

    /// <summary>
    /// Uses 21 slots because the radius has reached its cap of 3.4 by then, so no ring is wider. If
    /// this one fits, smaller rings lie inside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_whole_widest_ring_stays_in_view_between_the_hud_bands(int width, int height, float fov)
    {
        using var session = Play.Start(width: width, height: height);
        var cam = session.Runtime.Rendering.MainCamera!;
        Assert.Equal(fov, cam.FieldOfView);
        var rig = cam.GetComponent<CameraRig>()!;
        // Balls are 0.9 across and rest on the platform, their centre 0.38 above the ring height.
        const float radius = 0.45f, lift = 0.38f;
        for (int k = 0; k < 21; k++)
        {
            var centre = session.Level.getSlotPos(k, 21);
            // Samples the four sides of each ball and a point 1.8 × 0.45 = 0.81 above its centre,
            // well over its top at 0.45, which leaves headroom.
            foreach (var offset in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY * 1.8f })
            {
                var s = cam.WorldToScreenPoint(centre + offset * radius + new Vector3(0, lift, 0));
                Assert.InRange(s.X, 0, width);
                // Screen Y counts up from the bottom edge, and the bands are fractions of the
                // height, so the top band is taken off from 1.
                Assert.InRange(s.Y, rig.bottomBand * height, (1 - rig.topBand) * height);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void With_the_banner_up_the_ring_stays_between_the_top_row_and_the_raised_booster_row(int width, int height, float fov)
    {
        using var session = Play.Start(width: width, height: height);
        // The banner needs time to appear. The assertion after this keeps the test from passing on
        // a screen that has none.
        session.RunSeconds(3);
        Assert.True(AdvertScreen.BannerPixels > 0, "no banner showed");
        var cam = session.Runtime.Rendering.MainCamera!;
        Assert.Equal(fov, cam.FieldOfView);
        var panel = session.Runtime.Find("UIController")!.Transform.Find("MainPanel")!;
        var canvas = session.Runtime.Find("UIController")!.GetComponent<Canvas>()!;
        // The boosters pulse about their bottom edge: their laid-out height, not their scaled one, is the row they own.
        float rowTop = new[] { "ExchangeBtn", "MissileBtn", "HammerBtn" }
            .Select(n => (RectTransform)panel.Find(n)!)
            .Max(b => b.Position.Y + (1 - b.Pivot.Y) * b.Size.Y * canvas.ScaleFactor);
        var bar = (RectTransform)panel.Find("ProgressBG/LBadge")!;
        // Half the badge's scaled height below its centre is its lower edge, the upper limit for
        // the ring.
        float barBottom = bar.WorldCenter.Y - bar.Size.Y / 2 * canvas.ScaleFactor;
        Assert.True(rowTop > AdvertScreen.BannerPixels, "the booster row is not above the banner");

        const float radius = 0.45f, lift = 0.38f;
        for (int k = 0; k < 21; k++)
        {
            var centre = session.Level.getSlotPos(k, 21);
            foreach (var offset in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY * 1.8f })
            {
                var s = cam.WorldToScreenPoint(centre + offset * radius + new Vector3(0, lift, 0));
                Assert.InRange(s.X, 0, width);
                Assert.InRange(s.Y, rowTop, barBottom);
            }
        }
        // The platform's rim, a little wider than the widest ring of balls, clears the row too.
        for (int i = 0; i < 48; i++)
        {
            // 48 points put a sample at every 7.5 degrees of the rim.
            float a = MathF.Tau * i / 48;
            var rim = cam.WorldToScreenPoint(new Vector3(3.85f * MathF.Cos(a), 0, 3.85f * MathF.Sin(a)));
            Assert.InRange(rim.Y, rowTop, barBottom);
        }
    }

    [Fact]
    public void A_resized_window_refits_the_camera()
    {
        using var session = Play.Start();
        var cam = session.Runtime.Rendering.MainCamera!;
        var before = cam.Transform.Position;
        // At 400 by 960 the width is the tight dimension. One frame must be enough for the camera
        // to notice the new size and move.
        session.Runtime.Screen.Resize(400, 960);
        session.Host.Step();
        // The rightmost edge of the widest ring: radius 3.4 plus half a ball, 0.45, makes 3.85.
        var edge = cam.WorldToScreenPoint(new Vector3(3.85f, 0.07f, 0));
        Assert.NotEqual(before, cam.Transform.Position);
        Assert.InRange(edge.X, 0, 400);
    }
}
