/*
 * Builds the full-screen fake advert on a canvas of its own and returns its FakeAd behaviour,
 * hidden. The behaviour sits on the canvas root, so switching that one object on or off shows or
 * hides the whole advert, and DemoScene watches the same object to keep the tester's overlay out
 * of the way.
 */
using FxNS;
using static CashoutUiParts;
using static UiParts;

/// <summary>The demo's fake rewarded video: a full-screen house advert with its count-down, over everything else.</summary>
internal static class FakeAdParts
{
    public const int SORT_ORDER = 90;

    public static FakeAd Build(Runtime rt)
    {
        var root = CanvasRoot(rt, "FakeAd", SORT_ORDER);
        var screen = Overlay(rt, "Screen", root.Transform, new Color(0.02f, 0.02f, 0.05f));
        Icon(rt, "Shine", screen, new Vector2(0, 200), 900, IconKind.Sunburst, new Color(0.5f, 0.35f, 1f, 0.35f));
        // The balls stand 180 apart from -360 to 360, with every second one 90 higher. The colour
        // array must have an entry for each ball, or the index runs out of range.
        for (int i = 0; i < 5; i++)
            Part(rt, "Ball" + i, screen, new Vector2(-360 + i * 180, 200 + (i % 2) * 90), new Vector2(150), ImageShape.Circle,
                new[] { Gold, Green, Blue, Orange, Red }[i]);
        Text(rt, "Title", screen, Centre, new Vector2(0, 560), new Vector2(1000, 160), "MERGE RING", 130, Color.White, 8);
        Text(rt, "Sub", screen, Centre, new Vector2(0, -120), new Vector2(1000, 90), "Merge the balls, win the ring!", 56, Soft);
        var ad = root.AddComponent<FakeAd>();
        // The count-down text starts empty and is handed to the behaviour.
        ad.text = Text(rt, "CountDown", screen, Centre, new Vector2(0, -600), new Vector2(900, 120), "", 70, Gold, 5);
        root.SetActive(false);
        return ad;
    }
}
