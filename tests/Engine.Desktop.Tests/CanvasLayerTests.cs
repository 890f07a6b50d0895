using MergeRing.Testing;

namespace MergeRing.Engine.Desktop.Tests;

/// <summary>
/// When a canvas is put on the screen from its layer instead of being drawn: the layer must stand
/// for exactly what the canvas would draw, so every change a player could see must change the key,
/// and only a still canvas that fills much of the screen is worth a layer.
/// </summary>
public class CanvasLayerTests
{
    private const double Screen = 540.0 * 960;

    [Theory]
    // current, previous, layer loaded, key in the layer, screens filled, expected
    [InlineData(7UL, 7UL, true, 7UL, 2.5, "Reuse")]    // a card standing still, recorded
    [InlineData(7UL, 7UL, true, 7UL, 0.2, "Reuse")]    // what the layer holds is shown, however cheap
    [InlineData(7UL, 7UL, false, 0UL, 2.5, "Record")]  // still for two frames: record it
    [InlineData(8UL, 8UL, true, 7UL, 2.5, "Record")]   // a new still picture: record it anew
    [InlineData(8UL, 7UL, true, 7UL, 2.5, "Direct")]   // changed this frame (a card popping in): draw it
    [InlineData(8UL, 7UL, false, 0UL, 2.5, "Direct")]
    [InlineData(7UL, 7UL, false, 0UL, 0.9, "Direct")]  // a HUD that fills less than putting a layer on costs
    [InlineData(7UL, 7UL, true, 8UL, 1.49, "Direct")]
    public void A_canvas_uses_its_layer_only_while_it_stands_still_and_costs_more_than_the_layer(
        ulong current, ulong previous, bool loaded, ulong layerKey, double screensFilled, string expected) =>
        Assert.Equal(Enum.Parse<LayerUse>(expected), CanvasLayers.Choose(current, previous, loaded, layerKey, screensFilled * Screen, Screen));

    /// <summary>A pop-up on a canvas of its own: a full-screen dim, the card, a cell with a coin and an outlined title.</summary>
    public sealed class PopUp : IDisposable
    {
        private readonly TestHost host = new(makeCurrent: true);
        public readonly Canvas Canvas;
        public readonly Image Dim, Card, Coin;
        public readonly Label Title;
        public readonly CanvasGroup Group;
        internal readonly CanvasDrawKey Key = new();
        public long Atlas = 11;

        public PopUp()
        {
            Runtime.Screen.Resize(540, 960);
            var go = GameObject.CreateUi(Runtime, "PopUI");
            Canvas = go.AddComponent<Canvas>();
            Group = go.AddComponent<CanvasGroup>();
            Dim = Node("Black", Vector2.Zero, new Vector2(1080, 1920)).GameObject.AddComponent(new Image { Color = new Color(0, 0, 0, 0.8f) });
            Card = Node("Back", Vector2.Zero, new Vector2(960, 1100)).GameObject.AddComponent(new Image { Shape = ImageShape.RoundedRectangle });
            Coin = Node("Coin", new Vector2(-200, 100), new Vector2(80, 80), Card.RectTransform).GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Color(1, 0.8f, 0.2f) });
            Title = Node("Title", new Vector2(0, 450), new Vector2(700, 110), Card.RectTransform).GameObject
                .AddComponent(new Label { Text = "DAILY REWARD", FontSize = 64, OutlineWidth = 3, OutlineColor = new Color(0.2f, 0.1f, 0.4f) });
            Key.AtlasOf = _ => Atlas;
        }

        public Runtime Runtime => host.Runtime;

        private RectTransform Node(string name, Vector2 position, Vector2 size, RectTransform? parent = null)
        {
            var rt = GameObject.CreateUi(Runtime, name, parent ?? Canvas.RectTransform).RectTransform!;
            rt.SizeDelta = size;
            rt.AnchoredPosition = position;
            return rt;
        }

        public ulong Compute()
        {
            Runtime.Ui.RefreshLayout();
            return Key.Compute(Canvas.Transform, Runtime.Screen.Width, Runtime.Screen.Height);
        }

        public void Dispose() => host.Dispose();
    }

    public static TheoryData<string, Action<PopUp>> VisibleChanges => new()
    {
        { "the dim fades", p => p.Dim.Color = new Color(0, 0, 0, 0.7f) },
        { "the whole pop-up fades", p => p.Group.Alpha = 0.9f },
        { "the card pops in (scale)", p => p.Card.RectTransform.LocalScale = new Vector3(0.95f, 0.95f, 1) },
        { "the card slides", p => p.Card.RectTransform.AnchoredPosition = new Vector2(0, 4) },
        { "the card turns", p => p.Card.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f) },
        { "the card's corners", p => p.Card.CornerRadius = 30 },
        { "the card gets an outline", p => p.Card.OutlineWidth = 4 },
        { "a coin is hidden", p => p.Coin.GameObject.SetActive(false) },
        { "a coin is switched off", p => p.Coin.Enabled = false },
        { "a coin turns into an icon", p => p.Coin.Shape = ImageShape.Icon },
        { "a bar fills", p => p.Coin.FillAmount = 0.5f },
        { "a coin is recoloured", p => p.Coin.Color = new Color(1, 0.8f, 0.3f) },
        { "the title's text", p => p.Title.Text = "DAILY REWARDS" },
        { "the title's colour", p => p.Title.Color = new Color(1, 1, 0.9f) },
        { "the title's outline colour", p => p.Title.OutlineColor = new Color(0.3f, 0.1f, 0.4f) },
        { "the title's outline width", p => p.Title.OutlineWidth = 4 },
        { "the title turns bold", p => p.Title.Bold = true },
        { "the title's size", p => p.Title.FontSize = 60 },
        { "the title's atlas is rebuilt", p => p.Atlas = 12 },
        { "a new card is added", p => p.Coin.GameObject.AddComponent(new Label { Text = "CASH" }) },
        { "the window is resized", p => p.Runtime.Screen.Resize(540, 900) },
    };

    [Theory]
    [MemberData(nameof(VisibleChanges))]
    public void Every_visible_change_of_a_pop_up_changes_its_key(string change, Action<PopUp> apply)
    {
        using var popUp = new PopUp();
        ulong first = popUp.Compute();
        Assert.Equal(first, popUp.Compute());
        apply(popUp);
        Assert.True(popUp.Compute() != first, $"{change} left the key as it was: the layer would show the old picture");
    }

    [Fact]
    public void A_pop_up_with_its_dim_is_worth_a_layer_and_a_row_of_buttons_is_not()
    {
        using var popUp = new PopUp();
        popUp.Compute();
        double popUpScreens = popUp.Key.FilledPixels / Screen;
        Assert.InRange(popUpScreens, CanvasLayers.ScreensWorthALayer, 4);

        popUp.Dim.GameObject.SetActive(false);
        popUp.Card.RectTransform.SizeDelta = new Vector2(960, 200);
        popUp.Compute();
        Assert.True(popUp.Key.FilledPixels < Screen, $"a bar of 960 × 200 units filled {popUp.Key.FilledPixels / Screen:F2} screens");
    }

    [Theory]
    // rectangle, hole, pixels outside the hole
    [InlineData(0, 0, 540, 960, 50, 200, 440, 520, 540 * 960 - 440 * 520)]  // a card in the middle
    [InlineData(0, 0, 540, 960, 0, 0, 540, 100, 540 * 860)]               // a hole along the top edge
    [InlineData(0, 0, 540, 960, 0, 0, 540, 960, 0)]                       // the card covers everything
    [InlineData(0, 0, 540, 960, 0, 0, 0, 0, 540 * 960)]                   // no hole
    [InlineData(10, 20, 100, 50, 60, 20, 50, 50, 50 * 50)]                // a hole at the right end
    public void The_bands_around_a_hole_cover_the_rest_exactly_once(int x, int y, int w, int h, int hx, int hy, int hw, int hh, int outside)
    {
        var whole = new PixelRect(x, y, w, h);
        var hole = new PixelRect(hx, hy, hw, hh);
        Span<PixelRect> bands = stackalloc PixelRect[4];
        int count = whole.Around(hole, bands);
        var covered = new int[w, h];
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            total += bands[i].Pixels;
            for (int px = bands[i].X; px < bands[i].X + bands[i].Width; px++)
                for (int py = bands[i].Y; py < bands[i].Y + bands[i].Height; py++)
                {
                    bool inHole = hole.Pixels > 0 && px >= hx && px < hx + hw && py >= hy && py < hy + hh;
                    Assert.False(inHole, $"band {bands[i]} reaches into the hole at {px},{py}");
                    covered[px - x, py - y]++;
                }
        }
        Assert.Equal(outside, total);
        foreach (int c in covered) Assert.True(c <= 1, "a pixel is blended twice");
    }

    [Theory]
    [InlineData(50.4f, 200.6f, 440f, 520f, 51, 201, 439, 519)]
    [InlineData(50f, 200f, 440f, 520f, 50, 200, 440, 520)]
    [InlineData(10.5f, 10.5f, 0.8f, 30f, 0, 0, 0, 0)]  // no whole pixel inside
    public void Only_whole_pixels_inside_an_opaque_card_are_copied_without_blending(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var inside = PixelRect.Inside(new Raylib_cs.Rectangle(x, y, w, h));
        Assert.Equal(pw * ph, inside.Pixels);
        if (pw * ph > 0) Assert.Equal(new PixelRect(px, py, pw, ph), inside);
    }

    [Theory]
    [InlineData("Reuse", 440 * 520)]  // the layer's opaque card is copied whole: the scene beneath is not drawn
    [InlineData("Record", 0)]         // being drawn this frame: what it covers is not known yet
    [InlineData("Direct", 0)]
    public void Only_a_reused_layer_hides_the_scene_beneath_it(string use, int hiddenPixels) =>
        Assert.Equal(hiddenPixels, CanvasLayers.Covers(Enum.Parse<LayerUse>(use), new PixelRect(50, 200, 440, 520)).Pixels);

    [Theory]
    // a label's box x, y, width, height against a card hole at 50, 200, 440 × 520
    [InlineData(100f, 300f, 60f, 40f, true)]    // a ball's number well inside the card
    [InlineData(40f, 300f, 60f, 40f, false)]    // reaching past the card's left edge: it shows in the dim
    [InlineData(450f, 680f, 40f, 40f, true)]    // touching the bottom right corner from inside
    [InlineData(450f, 681f, 40f, 40f, false)]   // one pixel beyond it
    public void A_label_is_left_out_only_when_the_card_hides_all_of_it(float x, float y, float w, float h, bool hidden)
    {
        Assert.Equal(hidden, new PixelRect(50, 200, 440, 520).Contains(x, y, w, h));
        Assert.False(default(PixelRect).Contains(x, y, w, h));
    }
}
