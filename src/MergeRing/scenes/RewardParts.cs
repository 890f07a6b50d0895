/*
 * Builds three pieces of the pop-up canvas: the reward card, the countdown before an advert and
 * the notice line. Each method lays out its shapes and texts, attaches the component that runs
 * them and returns it to PopupParts.Build, whose call order decides which piece lies on top. The
 * reward card and the countdown start inactive, while the notice stays active. No method keeps any
 * state.
 */
using static CardParts;
using static UiParts;

/// <summary>The reward pop-up: light burst, event title, amount, collect by video or directly, close.</summary>
internal static class RewardParts
{
    public static PayPalPointRewardPanel Reward(Runtime rt, Transform root)
    {
        var panel = Panel(rt, root, "PayPalPointRewardPanel");
        var card = Card(rt, panel, new Vector2(900, 1000));

        var light = Icon(rt, "Light", card, new Vector2(0, 110), 620, IconKind.Sunburst, new Color(1f, 0.82f, 0.3f, 0.55f));
        light.RaycastTarget = false;

        // The card is 1000 high, so its top edge is at 500; the bar spans 420 to 560 and stands 60
        // proud of it.
        var bar = Shape(rt, "TopBar", card, Centre, new Vector2(0, 490), new Vector2(700, 140), ImageShape.RoundedRectangle, Rim, 70);
        bar.OutlineWidth = 8;
        bar.OutlineColor = Color.White;
        bar.RaycastTarget = false;
        Text(rt, "Title", bar.Transform, Centre, new Vector2(0, 4), new Vector2(680, 120), "Congratulations", 64, Color.White, 5);

        var des = CoinParts.Coin(rt, "DesImg", card, Centre, new Vector2(0, 200), 220);
        des.RaycastTarget = false;

        var amount = Shape(rt, "PalPalIcon", card, Centre, new Vector2(0, -20), new Vector2(560, 150), ImageShape.RoundedRectangle, new Color(0.93f, 0.98f, 0.93f), 75);
        amount.OutlineWidth = 6;
        amount.OutlineColor = new Color(0.2f, 0.66f, 0.32f);
        amount.RaycastTarget = false;
        var number = Text(rt, "PayPalPointNumber", amount.Transform, Centre, new Vector2(-50, 0), new Vector2(400, 140), "+0.00", 100, new Color(0.2f, 0.66f, 0.32f));
        // The number is aligned right and ends at x = 150, while the unit is aligned left and
        // starts at 171. Longer amounts therefore grow to the left and the gap to USD stays the
        // same.
        number.Alignment = TextAnchor.MiddleRight;
        var usd = Text(rt, "UsdText", amount.Transform, Centre, new Vector2(226, -14), new Vector2(110, 70), "USD", 48, Body);
        usd.Alignment = TextAnchor.MiddleLeft;
        // The pair component sits on the number's object and is given both texts, so it can treat
        // amount and unit together.
        var pair = number.GameObject.AddComponent<AmountWithUnit>();
        (pair.amount, pair.unit) = (number, usd);

        var video = Action(rt, card, "VideoCollectBtn", "VideoCollectBtnText", "COLLECT", Green, new Vector2(0, -300), new Vector2(600, 150));
        // Moves the caption 50 to the right to make room for the play icon, whose right edge is at
        // -150. If no such child is found, the step is skipped.
        if (video.Transform.Find("VideoCollectBtnText") is RectTransform caption) caption.AnchoredPosition = new Vector2(50, 0);
        Icon(rt, "VideoIcon", video.Transform, new Vector2(-190, 0), 80, IconKind.Play, Color.White);
        // Shares its place and size with the video button, so only one can be seen at a time; if
        // both are active, this one covers the other.
        Action(rt, card, "NormalCollectBtn", "NormalCollectBtnText", "COLLECT", Orange, new Vector2(0, -300), new Vector2(600, 150));
        Close(rt, card);

        // The component is returned without its coinTweenPanel. PopupParts.Build sets that
        // afterwards, because the flight layer must be created last to be drawn on top.
        var behaviour = panel.GameObject.AddComponent<PayPalPointRewardPanel>();
        panel.GameObject.SetActive(false);
        return behaviour;
    }

    /// <summary>The dark count before an interstitial: 3, 2, 1, 0.</summary>
    public static ShowInterPanel Countdown(Runtime rt, Transform root)
    {
        var panel = Full(rt, "ShowInterPanel", root);
        // The black sheet is the first child, so the caption and the count are drawn over it.
        Paint(Full(rt, "Black", panel), ImageShape.Rectangle, new Color(0, 0, 0, 0.8f));
        Text(rt, "Caption", panel, Centre, new Vector2(0, 260), new Vector2(900, 90), "An advert starts in", 56, Color.White, 4);
        // The 3 is only the text the count starts with; the component added below is what runs on
        // this panel.
        var count = Text(rt, "CountDown", panel, Centre, new Vector2(0, 0), new Vector2(400, 360), "3", 300, CoinParts.Gold, 12);
        count.OutlineColor = CoinParts.GoldRim;
        var behaviour = panel.GameObject.AddComponent<ShowInterPanel>();
        panel.GameObject.SetActive(false);
        return behaviour;
    }

    /// <summary>The short notice line over every card (it never takes a tap), under the coin flights.</summary>
    public static NoticeToast Notice(Runtime rt, Transform root)
    {
        // This node is not deactivated as the other two are; its CanvasGroup, handed to the toast,
        // gives one alpha for pill and text together.
        var node = Node(rt, "NoticeToast", root, Centre, new Vector2(0, -640), new Vector2(940, 130));
        var group = node.GameObject.AddComponent<CanvasGroup>();
        var pill = Paint(node, ImageShape.RoundedRectangle, new Color(0.1f, 0.07f, 0.2f, 0.92f), 65);
        pill.RaycastTarget = false;
        pill.OutlineWidth = 5;
        pill.OutlineColor = new Color(1f, 0.82f, 0.3f);
        var text = Text(rt, "Text", node, Centre, Vector2.Zero, new Vector2(880, 110), "", 46, Color.White);
        text.RaycastTarget = false;
        // Text and group are set in the initialiser, so the toast already holds both when it is
        // attached to the node.
        var toast = node.GameObject.AddComponent(new NoticeToast { text = text, group = group });
        return toast;
    }
}
