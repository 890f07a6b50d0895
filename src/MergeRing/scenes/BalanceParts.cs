/*
 * Builds the balance badge and its three cards in code, each as a tree of named nodes under the
 * given root. The cards share one path: a full-screen panel, a card on it, the title, close button
 * and contents, then Finish, which attaches the behaviour and switches the panel off. The badge
 * does the same steps itself, without a backdrop. The class keeps no state, and each method
 * returns the behaviour on an object that is still inactive, so the caller decides when it
 * appears.
 */
using static CardParts;
using static UiParts;

/// <summary>The balance badge and the three cards behind it: the balance detail, the rules and the not-enough notice.</summary>
internal static class BalanceParts
{
    /// <summary>The badge at the left, just below the HUD's top band, clear of the score; hidden until cash-out opens.</summary>
    public static CoinAmountPanel Badge(Runtime rt, Transform root)
    {
        // Anchored by its top-left corner.
        var panel = Node(rt, "CoinAmountPanel", root, TopLeft, new Vector2(36, -404), new Vector2(320, 104));
        // A corner radius of 52, half the height of 104, rounds the ends into a pill.
        var back = Button(rt, "PPCardBack", panel, Centre, Vector2.Zero, new Vector2(320, 104), new Color(0.1f, 0.07f, 0.24f, 0.85f), 52);
        CoinParts.Coin(rt, "CoinIcon", back.Transform, Left, new Vector2(10, 0), 86);
        // The box runs from 120 to 316 across the 320-wide badge, clear of the coin, which ends at
        // 96.
        var text = Text(rt, "CoinText", back.Transform, Centre, new Vector2(58, 0), new Vector2(196, 90), "$0.00", 52, Color.White, 4);
        text.Alignment = TextAnchor.MiddleLeft;
        var badge = panel.GameObject.AddComponent<CoinAmountPanel>();
        panel.GameObject.SetActive(false);
        return badge;
    }

    public static PayPalPointDetailPanel Detail(Runtime rt, Transform root)
    {
        var panel = Panel(rt, root, "PayPalPointDetailPanel");
        var card = Card(rt, panel, new Vector2(900, 1040));
        Title(rt, card, "Title", "MY CASH");
        Close(rt, card);

        var rules = Shape(rt, "RulesBtn", card, Centre, new Vector2(-370, 440), new Vector2(100), ImageShape.Circle, Blue);
        rules.OutlineWidth = 6;
        rules.OutlineColor = Color.White;
        // The mark ignores raycasts so that a tap on it reaches the circle, which carries the
        // button.
        Text(rt, "Mark", rules.Transform, Centre, new Vector2(0, 2), new Vector2(100), "?", 64, Color.White, 3).RaycastTarget = false;
        rules.GameObject.AddComponent<Button>();

        Shape(rt, "Glow", card, Centre, new Vector2(0, 180), new Vector2(320), ImageShape.Circle, new Color(1f, 0.85f, 0.4f, 0.35f)).RaycastTarget = false;
        CoinParts.Coin(rt, "Coin", card, Centre, new Vector2(0, 200), 200);
        // The amount and "USD" after it stand as one group in the middle, under the coin.
        var point = Text(rt, "Point", card, Centre, new Vector2(-80, -10), new Vector2(560, 140), "0.00", 120, new Color(0.2f, 0.66f, 0.32f), 0);
        // Right-aligned so that the last digit stays beside the unit however long the amount is.
        point.Alignment = TextAnchor.MiddleRight;
        // A child of the amount, so it moves with it; 150 less its width of 136 leaves a gap of
        // 14.
        var usd = Text(rt, "Usd", point.Transform, Right, new Vector2(150, -22), new Vector2(136, 70), "USD", 52, Body);
        usd.Alignment = TextAnchor.MiddleLeft;
        var pair = point.GameObject.AddComponent<AmountWithUnit>();
        (pair.amount, pair.unit) = (point, usd);

        Paragraph(rt, card, "Des", new Vector2(0, -140), new Vector2(780, 110), "", 46);
        Action(rt, card, "CashOutBtn", "CashOutBtnText", "CASH OUT", Green, new Vector2(0, -290), new Vector2(600, 130));
        // Centres 145 apart with heights of 130 leave 15 between the two buttons, and 20 below
        // this one.
        Action(rt, card, "ExchangeBtn", "ExchangeBtnText", "GIFT CARD", Orange, new Vector2(0, -435), new Vector2(600, 130));
        return Finish<PayPalPointDetailPanel>(panel);
    }

    public static PayPalRulesPanel Rules(Runtime rt, Transform root)
    {
        var panel = Panel(rt, root, "PayPalRulesPanel");
        var card = Card(rt, panel, new Vector2(920, 1100));
        Title(rt, card, "Title", "RULES");
        Close(rt, card);
        // The block's top is at 420, below the title ribbon's lower edge at 475; the text fills it
        // from the top down.
        var des = Paragraph(rt, card, "Des", new Vector2(0, -30), new Vector2(800, 900), "", 44, TextAnchor.UpperLeft);
        des.LineSpacing = 1.15f;
        return Finish<PayPalRulesPanel>(panel);
    }

    public static PayPalPointNotEnoughPanel NotEnough(Runtime rt, Transform root)
    {
        var panel = Panel(rt, root, "PayPalPointNotEnoughPanel");
        var card = Card(rt, panel, new Vector2(860, 700));
        Title(rt, card, "Title", "NOT YET");
        Icon(rt, "Star", card, new Vector2(0, 130), 150, IconKind.Star, CoinParts.Gold);
        Paragraph(rt, card, "Des", new Vector2(0, -40), new Vector2(760, 160), "", 54);
        Action(rt, card, "OkBtn", "OkText", "OK", Green, new Vector2(0, -225), new Vector2(460, 130));
        return Finish<PayPalPointNotEnoughPanel>(panel);
    }

    private static T Finish<T>(RectTransform panel) where T : Kiv.UIPanel, new()
    {
        // Attached after the contents are built, so a behaviour that looks up its children finds
        // the whole tree.
        var behaviour = panel.GameObject.AddComponent<T>();
        panel.GameObject.SetActive(false);
        return behaviour;
    }
}
