/*
 * Checks which graphic a screen point hits: drawing order, graphics that let rays through, canvas
 * sorting, and the shape or rotation of the hit area. The tests lay out boxes in canvas units on a
 * UiRig and ask its Events for the top hit or the full list, or call HitTest on one graphic.
 * Points are in screen pixels, and on the default 540 × 960 screen one unit is half a pixel, so a
 * box of 200 units reaches 50 pixels from its centre.
 */
namespace MergeRing.Engine.Tests;

public class HitTestTests
{
    [Fact]
    public void Later_siblings_and_children_are_hit_before_what_they_cover()
    {
        using var rig = new UiRig();
        var back = rig.Box("Back", Vector2.Zero, new Vector2(600, 600));
        var child = rig.Box("Child", Vector2.Zero, new Vector2(200, 200), back.RectTransform);
        var sibling = rig.Box("Sibling", new Vector2(300, 0), new Vector2(200, 200));
        // In pixels Back reaches 150 from the centre and Child 50, while Sibling starts 100 to the
        // right, so this point lies on Back and Child only.
        var centre = rig.Screen(back);

        Assert.Same(child, rig.Events.RaycastTop(centre).Graphic);
        Assert.Same(sibling, rig.Events.RaycastTop(rig.Screen(sibling)).Graphic);
        Assert.Same(back, rig.Events.RaycastTop(centre + new Vector2(0, 120)).Graphic);

        var all = new List<RaycastResult>();
        rig.Events.RaycastAll(centre, all);
        Assert.Equal(["Child", "Back"], all.Select(h => h.GameObject!.Name));

        // As first sibling it goes behind Back. The point 45 left of its centre lies in both,
        // since Back's right edge runs through Sibling's centre.
        sibling.Transform.SetAsFirstSibling();
        Assert.Same(back, rig.Events.RaycastTop(rig.Screen(sibling) + new Vector2(-45, 0)).Graphic);
    }

    public static TheoryData<string> PassThroughCases => new() { "not a raycast target", "inactive", "disabled graphic", "group lets rays through", "label" };

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void Rays_pass_through_graphics_that_do_not_take_them(string how)
    {
        using var rig = new UiRig();
        var below = rig.Box("Below", Vector2.Zero, new Vector2(400, 400));
        var top = rig.Box("Top", Vector2.Zero, new Vector2(400, 400));
        switch (how)
        {
            case "not a raycast target": top.RaycastTarget = false; break;
            case "inactive": top.GameObject.SetActive(false); break;
            case "disabled graphic": top.Enabled = false; break;
            case "group lets rays through":
                top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "label":
                // The image has to be gone before the label goes on the same object, so a frame
                // runs after Destroy; the case is about the label alone.
                Component.Destroy(top);
                rig.Host.Step();
                top.GameObject.AddComponent(new Label { Text = "over the game" });
                break;
        }
        Assert.Same(below, rig.Events.RaycastTop(rig.Screen(below)).Graphic);
    }

    [Fact]
    public void A_transparent_backdrop_still_blocks_and_so_does_a_faded_group()
    {
        using var rig = new UiRig();
        rig.Box("Game button", Vector2.Zero, new Vector2(200, 200));
        var black = rig.Box("Black", Vector2.Zero, Vector2.Zero);
        black.RectTransform.FillParent();
        black.Color = new Color(0, 0, 0, 0);
        black.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        Assert.Same(black, rig.Events.RaycastTop(new Vector2(270, 480)).Graphic);
        Assert.True(rig.Events.IsScreenPointOverUi(new Vector2(5, 5)));
    }

    [Fact]
    public void Higher_sort_order_canvases_are_on_top_and_canvases_without_a_raycaster_are_ignored()
    {
        using var rig = new UiRig();
        var low = rig.Box("Low", Vector2.Zero, new Vector2(300, 300));
        var popup = rig.AddCanvas("Popup", sortOrder: 5);
        var high = rig.Box("High", Vector2.Zero, new Vector2(300, 300), popup.RectTransform);
        // Added after Popup but without a sort order, it must still lie below it, and above Low's
        // canvas, which came earlier.
        var later = rig.AddCanvas("Later");
        rig.Box("Later box", Vector2.Zero, new Vector2(300, 300), later.RectTransform);

        Assert.Same(high, rig.Events.RaycastTop(new Vector2(270, 480)).Graphic);
        popup.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Equal("Later box", rig.Events.RaycastTop(new Vector2(270, 480)).GameObject!.Name);
        later.GameObject.SetActive(false);
        Assert.Same(low, rig.Events.RaycastTop(new Vector2(270, 480)).Graphic);
    }

    [Fact]
    public void Circles_are_hit_inside_their_ellipse_and_rotated_rectangles_inside_their_turned_area()
    {
        using var rig = new UiRig();
        var circle = rig.Box("Circle", new Vector2(-300, 0), new Vector2(200, 200));
        circle.Shape = ImageShape.Circle;
        var centre = rig.Screen(circle);
        // The radius is 50 pixels: 45 is inside, while 45 both ways is about 64 from the centre.
        Assert.True(circle.HitTest(centre + new Vector2(45, 0)));
        Assert.False(circle.HitTest(centre + new Vector2(45, 45))); // inside the square, outside the circle

        var bar = rig.Box("Bar", new Vector2(200, 0), new Vector2(400, 40));
        // The bar is 200 × 20 pixels before the turn and 20 × 200 after it, so 90 up is inside and
        // 90 to the side is not.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var barCentre = rig.Screen(bar);
        Assert.True(bar.HitTest(barCentre + new Vector2(0, 90)));
        Assert.False(bar.HitTest(barCentre + new Vector2(90, 0)));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_pointer()
    {
        using var rig = new UiRig();
        var box = rig.Box("Box", Vector2.Zero, new Vector2(200, 200));
        // No frame is stepped: the property must follow the pointer at once.
        rig.Runtime.Input.MovePointer(rig.Screen(box));
        Assert.True(rig.Events.IsPointerOverUi);
        rig.Runtime.Input.MovePointer(new Vector2(10, 10));
        Assert.False(rig.Events.IsPointerOverUi);
    }
}
