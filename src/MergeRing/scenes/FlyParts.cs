using static UiParts;

/// <summary>The flying bonus item (a winged coin) and the curve it follows across the upper half of the screen.</summary>
internal static class FlyParts
{
    /// <summary>From off the right edge to off the left edge, in gentle waves over the board (canvas units from the centre).</summary>
    private static readonly Vector2[] Path =
    [
        new(680, 420), new(380, 520), new(80, 380), new(-220, 520), new(-420, 300), new(-160, 120),
        new(160, 250), new(420, 80), new(180, -120), new(-200, -20), new(-680, 160),
    ];

    /// <summary>Diameter of the item's hit area, in canvas units; the item itself is 190 across, 300 with its wings.</summary>
    public const float HIT_SIZE = 340;

    public static PayPalFlyPanel Fly(Runtime rt, Transform root)
    {
        var panel = Full(rt, "PayPalFlyPanel", root);
        var path = Node(rt, "FlyPath", panel, Centre, Vector2.Zero, new Vector2(10));
        for (int i = 0; i < Path.Length; i++) Node(rt, "P" + i, path, Centre, Path[i], new Vector2(10));

        var item = Shape(rt, "FlyItem", panel, Centre, Path[0], new Vector2(190), ImageShape.Circle, new Color(1f, 0.95f, 0.75f, 0.35f));
        item.GameObject.AddComponent<Button>();
        // A moving target needs room for the finger: an invisible disc well beyond the wings takes the tap too.
        var hit = Shape(rt, "HitArea", item.Transform, Centre, Vector2.Zero, new Vector2(HIT_SIZE), ImageShape.Circle, new Color(1, 1, 1, 0));
        hit.Transform.SetAsFirstSibling();
        Wing(rt, item.Transform, "Wing1", -1);
        Wing(rt, item.Transform, "Wing2", 1);
        CoinParts.Coin(rt, "PPIcon", item.Transform, Centre, Vector2.Zero, 130);

        var behaviour = panel.GameObject.AddComponent<PayPalFlyPanel>();
        panel.GameObject.SetActive(false);
        return behaviour;
    }

    /// <summary>A white wing beside the coin that flaps while the item flies.</summary>
    private static void Wing(Runtime rt, Transform item, string name, int side)
    {
        var wing = Part(rt, name, item, new Vector2(side * 92, 24), new Vector2(120, 58), ImageShape.RoundedRectangle, Color.White, side * -18, 29);
        wing.OutlineWidth = 5;
        wing.OutlineColor = new Color(0.55f, 0.42f, 0.95f);
        var flap = wing.GameObject.AddComponent<TweenAnimation>();
        flap.AutoPlay = true;
        flap.Factory = t => t.TweenLocalRotationZ(side * 18, 0.22f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }
}
