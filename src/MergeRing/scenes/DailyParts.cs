/*
 * Builds the sign-in pop-up: a shaded panel, a card, one cell per day and a sign-in button. Daily
 * creates the whole tree, adds the DailyRewardPanel behaviour to its root and returns it hidden.
 * Cell gives each day a DailySignUI and fills in the widgets that component works with. The cells
 * are not handed to the behaviour here; they are only reachable as children of the card.
 */
using Kiv;
using static CardParts;
using static UiParts;

/// <summary>The daily sign-in card: seven day cells (four above, three below), the sign-in button and a close.</summary>
internal static class DailyParts
{
    public static DailyRewardPanel Daily(Runtime rt, Transform root)
    {
        var panel = Panel(rt, root, "DailyRewardPanel");
        var card = Card(rt, panel, new Vector2(960, 1080));
        Title(rt, card, "Title", "DAILY REWARD");
        var close = Close(rt, card);

        for (int i = 0; i < DailyManager.DAYS; i++)
        {
            bool top = i < 4;
            // Each row is centred on its own count. The upper row runs -322.5, -107.5, 107.5,
            // 322.5 for i = 0 to 3, and the lower row -215, 0, 215 for i = 4 to 6. An eighth day
            // would land at x = 430 and stick out of the 960-wide card.
            float x = top ? (i - 1.5f) * 215 : (i - 5) * 215;
            Cell(rt, card, i, new Vector2(x, top ? 220 : -90));
        }
        var signIn = Action(rt, card, "SignInBtn", "Text", "SIGN IN", Green, new Vector2(0, -390), new Vector2(560, 140));

        var behaviour = panel.GameObject.AddComponent<DailyRewardPanel>();
        // The shade is looked up by name, so the panel must have a direct child called "Black";
        // without one this line throws.
        behaviour.blackImage = panel.Find("Black")!.GetComponent<Image>();
        behaviour.backImage = card.GetComponent<Image>();
        behaviour.signInBtn = signIn;
        close.OnClick.AddListener(() => behaviour.Hide());
        // The panel is deactivated only after the tree is complete and wired, so it starts hidden
        // until something shows it.
        panel.GameObject.SetActive(false);
        return behaviour;
    }

    /// <summary>
    /// The index counts from zero, while the node name and the label count from one: index 0 gives
    /// "Day1" and "DAY 1".
    /// </summary>
    private static void Cell(Runtime rt, RectTransform card, int index, Vector2 position)
    {
        var cell = Shape(rt, "Day" + (index + 1), card, Centre, position, new Vector2(200, 280), ImageShape.RoundedRectangle, new Color(0.94f, 0.91f, 1f), 36);
        cell.OutlineWidth = 5;
        cell.OutlineColor = Rim;
        var ui = cell.GameObject.AddComponent<DailySignUI>();
        ui.dayText = Text(rt, "DayText", cell.Transform, Centre, new Vector2(0, 104), new Vector2(190, 56), "DAY " + (index + 1), 40, Heading);
        CoinParts.Coin(rt, "Coin", cell.Transform, Centre, new Vector2(0, 30), 90);
        ui.coinValueText = Text(rt, "CoinValue", cell.Transform, Centre, new Vector2(0, -42), new Vector2(190, 56), DailySignUI.REWARD_TEXT, 40, Body);

        var check = Shape(rt, "Check", cell.Transform, Centre, new Vector2(60, 70), new Vector2(76), ImageShape.Circle, Green);
        check.OutlineWidth = 5;
        check.OutlineColor = Color.White;
        check.RaycastTarget = false;
        Icon(rt, "Tick", check.Transform, Vector2.Zero, 46, IconKind.Check, Color.White);
        ui.checkImg = check;

        var claim = Button(rt, "ClaimBtn", cell.Transform, Centre, new Vector2(0, -106), new Vector2(170, 60), Orange, 30);
        Text(rt, "Text", claim.Transform, Centre, Vector2.Zero, new Vector2(160, 56), "CLAIM", 36, Color.White, 3);
        ui.claimBtn = claim;
    }
}
