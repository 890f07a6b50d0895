/// <summary>Screen-shape classes, the field of view they choose, and a camera that keeps the whole ring between the HUD bands.</summary>
public sealed class DeviceAndCameraTests
{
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
            foreach (var offset in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY * 1.8f })
            {
                var s = cam.WorldToScreenPoint(centre + offset * radius + new Vector3(0, lift, 0));
                Assert.InRange(s.X, 0, width);
                Assert.InRange(s.Y, rig.bottomBand * height, (1 - rig.topBand) * height);
            }
        }
    }

    [Fact]
    public void A_resized_window_refits_the_camera()
    {
        using var session = Play.Start();
        var cam = session.Runtime.Rendering.MainCamera!;
        var before = cam.Transform.Position;
        session.Runtime.Screen.Resize(400, 960);
        session.Host.Step();
        var edge = cam.WorldToScreenPoint(new Vector3(3.85f, 0.07f, 0));
        Assert.NotEqual(before, cam.Transform.Position);
        Assert.InRange(edge.X, 0, 400);
    }
}
