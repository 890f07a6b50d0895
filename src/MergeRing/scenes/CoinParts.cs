using static UiParts;

/// <summary>The coin artwork, drawn from shapes, and the templates of flying coins and burst images.</summary>
internal static class CoinParts
{
    public static readonly Color Gold = new(1f, 0.78f, 0.2f);
    public static readonly Color GoldRim = new(0.86f, 0.52f, 0.08f);

    /// <summary>A gold coin with a rim and a "$" stamped on it; its root image is the coin.</summary>
    public static Image Coin(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var coin = Shape(rt, name, parent, anchor, position, new Vector2(size), ImageShape.Circle, Gold);
        coin.OutlineWidth = size * 0.08f;
        coin.OutlineColor = GoldRim;
        coin.RaycastTarget = false;
        var inner = Part(rt, "Inner", coin.Transform, Vector2.Zero, new Vector2(size * 0.68f), ImageShape.Ring, new Color(1f, 0.9f, 0.5f));
        inner.RingThickness = size * 0.05f;
        var sign = Text(rt, "Sign", coin.Transform, Centre, new Vector2(0, size * 0.02f), new Vector2(size), "$", size * 0.56f, GoldRim);
        sign.RaycastTarget = false;
        return coin;
    }

    /// <summary>One flying coin of a reward: a coin image carrying its flight.</summary>
    public static Prefab FlyingCoin() => new("Coin", (rt, parent) =>
    {
        var coin = Coin(rt, "Coin", parent!, Centre, Vector2.Zero, 84);
        coin.GameObject.AddComponent<CoinTween>();
        return coin.GameObject;
    });

    /// <summary>One image of a currency burst.</summary>
    public static Prefab BurstCoin() => new("Currency", (rt, parent) => Coin(rt, "Currency", parent!, Centre, Vector2.Zero, 72).GameObject);

    /// <summary>
    /// The coin flight layer over every pop-up: the pool of coins ("Coins", starting with a burst's
    /// worth) and the control point of their curves ("Mid", left of the screen's middle so coins
    /// swing out before they climb to the badge).
    /// </summary>
    public static CoinTweenPanel FlightLayer(Runtime rt, Transform root)
    {
        var layer = Full(rt, "CoinTweenPanel", root);
        var coins = Full(rt, "Coins", layer);
        Node(rt, "Mid", layer, Centre, new Vector2(-320, 260), new Vector2(10));
        var template = FlyingCoin();
        for (int i = 0; i < CoinTweenPanel.BURST_COINS; i++) template.Instantiate(rt, coins).SetActive(false);
        var panel = layer.GameObject.AddComponent<CoinTweenPanel>();
        panel.coinTweenTemplate = template;
        return panel;
    }

    /// <summary>A currency burst (scatter, pause, fly) with the timings the reward screens use.</summary>
    public static UICollectAnim CollectBurst(Runtime rt, Transform parent)
    {
        var node = Full(rt, "CollectAnim", parent);
        var burst = node.GameObject.AddComponent<UICollectAnim>();
        burst.currencyTemplate = BurstCoin();
        burst.range = 180;
        burst.timeToBoom = 0.3f;
        burst.timeToStop = 0.3f;
        burst.timeToCollect = 0.5f;
        return burst;
    }
}
