/*
 * Checks how rectangles are placed on a canvas, from the canvas scale through anchors, pivot and
 * size to world corners in pixels. Tests set the layout values, read corners, centre or position
 * back, and compare them with results worked out by hand. Corner 0 is the bottom left and corner 2
 * the top right. The rig's screen is 540 × 960, half the 1080 × 1920 reference, unless a test
 * sizes it otherwise.
 */
namespace MergeRing.Engine.Tests;

public class RectTransformTests
{
    /// <summary>
    /// For 1280 × 1024 the ratios are about 1.185 and 0.533: matching gives the root of their
    /// product, about 0.795, while Fit takes the smaller, which leaves a canvas of 2400 × 1920
    /// units.
    /// </summary>
    public static TheoryData<int, int, CanvasScaleMode, float> ScaleCases => new()
    {
        { 540, 960, CanvasScaleMode.MatchWidthOrHeight, 0.5f },
        { 1080, 1920, CanvasScaleMode.MatchWidthOrHeight, 1f },
        // A wider window: the log-average of 1280/1080 and 1024/1920.
        { 1280, 1024, CanvasScaleMode.MatchWidthOrHeight, MathF.Sqrt(1280f / 1080 * (1024f / 1920)) },
        { 1280, 1024, CanvasScaleMode.Fit, 1024f / 1920 },
        { 1280, 1024, CanvasScaleMode.ConstantPixelSize, 1f },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void Canvas_scales_its_reference_resolution_to_the_screen(int width, int height, CanvasScaleMode mode, float scale)
    {
        using var rig = new UiRig(width, height);
        rig.Canvas.ScaleMode = mode;
        // Applies the new mode here, as no frame is stepped before the reads.
        rig.Canvas.Refresh();
        Assert.Equal(scale, rig.Canvas.ScaleFactor, 4);
        Assert.Equal(width / scale, rig.Root.Size.X, 2);
        Assert.Equal(height / scale, rig.Root.Size.Y, 2);
        // The canvas covers the screen exactly: world corners are the screen's corners in pixels.
        Span<Vector3> c = stackalloc Vector3[4];
        rig.Root.GetWorldCorners(c);
        Assert.Equal(Vector3.Zero, Round(c[0]));
        Assert.Equal(new Vector3(width, height, 0), Round(c[2]));
    }

    // On 540 × 960 one canvas unit is half a pixel; the canvas spans 1080 × 1920 units.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> PlacementCases => new()
    {
        // anchorMin, anchorMax, pivot, anchored position, size delta -> world bottom-left, world top-right (pixels)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(220, 455), new(320, 505) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(5, 10), new(55, 35) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 100), new(485, 905), new(535, 955) },
        { new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -30), new(1020, 150), new(15, 870), new(525, 945) },
        // Stretched across the width with 40 units less, 100 high, sitting on the bottom edge.
        { Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(-40, 100), new(10, 0), new(530, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -100), new(25, 25), new(515, 935) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Anchors_pivot_and_anchored_position_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Vector2 bottomLeft, Vector2 topRight)
    {
        using var rig = new UiRig();
        var rt = rig.Node("n", Vector2.Zero, Vector2.Zero);
        // Size and position are measured against the anchors. In the fourth case the anchor is at
        // (540, 1920) units; 30 down gives a top edge of 1890, or 945 pixels, and 150 lower is
        // 1740, or 870.
        rt.SetAnchors(min, max, pivot);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(bottomLeft, 0), Round(c[0]));
        Assert.Equal(new Vector3(topRight, 0), Round(c[2]));
        Assert.Equal(position, rt.AnchoredPosition);
    }

    [Fact]
    public void Screen_resize_keeps_corner_anchored_elements_in_their_corner_and_stretched_ones_stretched()
    {
        using var rig = new UiRig();
        var corner = rig.Node("corner", new Vector2(-10, -10), new Vector2(100, 100));
        // Anchored to the top right corner, so the position set next is an offset from there.
        corner.SetAnchors(Vector2.One, Vector2.One, Vector2.One);
        corner.AnchoredPosition = new Vector2(-10, -10);
        var backdrop = rig.Node("Black", Vector2.Zero, Vector2.Zero);
        backdrop.FillParent();
        var child = rig.Node("child", new Vector2(0, -50), new Vector2(40, 40), backdrop);
        child.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        child.AnchoredPosition = new Vector2(0, -50);

        // Doubles the scale from 0.5 to 1, so units now equal pixels: the corner's edge is at 1080
        // - 10 = 1070 and the child's centre at 1920 - 50 = 1870.
        rig.Runtime.Screen.Resize(1080, 1920);
        rig.Host.Step();

        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        Assert.Equal(new Vector3(1070, 1910, 0), Round(c[2]));
        backdrop.GetWorldCorners(c);
        Assert.Equal(new Vector3(1080, 1920, 0), Round(c[2]));
        Assert.Equal(new Vector2(0, -50), child.AnchoredPosition);
        Assert.Equal(new Vector3(540, 1870, 0), Round(child.WorldCenter));
    }

    [Fact]
    public void Moving_the_transform_directly_is_read_back_as_a_new_anchored_position()
    {
        using var rig = new UiRig();
        var rt = rig.Node("coin", Vector2.Zero, new Vector2(50, 50));
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Position = new Vector3(100, 200, 0); // world = screen pixels on a screen-space canvas
        // Pixels divided by the scale of 0.5, measured from the bottom left anchor.
        Assert.Equal(new Vector2(200, 400), Round(rt.AnchoredPosition));

        var parent = rig.Node("parent", new Vector2(100, 0), new Vector2(300, 300));
        rt.SetParent(parent); // keeps its place on screen
        Assert.Equal(new Vector3(100, 200, 0), Round(rt.Position));
    }

    [Fact]
    public void Rotation_and_scale_of_a_parent_carry_to_the_world_corners_and_hit_tests()
    {
        using var rig = new UiRig();
        var parent = rig.Node("parent", Vector2.Zero, new Vector2(200, 100));
        // On screen the parent is 200 × 100 pixels after scaling, and the quarter turn makes it
        // 100 wide and 200 high, so 95 up is inside and 95 to the right is outside.
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = rig.Node("child", new Vector2(50, 0), new Vector2(20, 20), parent);

        // 50 units right in the parent is 50 × 2 units up on screen, i.e. 50 pixels up from the centre.
        Assert.Equal(new Vector3(270, 530, 0), Round(child.WorldCenter));
        Assert.True(parent.ContainsScreenPoint(new Vector2(270, 480 + 95)));
        Assert.False(parent.ContainsScreenPoint(new Vector2(270 + 95, 480)));

        // A scale of zero cannot be inverted, so there is no local point to return; the call
        // reports false and the hit test must miss.
        parent.LocalScale = Vector3.Zero;
        Assert.False(parent.ScreenToLocal(new Vector2(270, 480), out _));
        Assert.False(parent.ContainsScreenPoint(new Vector2(270, 480)));
    }

    /// <summary>
    /// Rounds to hundredths, since the comparisons are exact and scaling or rotation can leave
    /// small float errors.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
