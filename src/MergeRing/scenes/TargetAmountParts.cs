/*
 * Builds the single-target cash-out screen as a tree under one full-size root and returns the
 * component that runs it. Build puts the view component on the root first, then creates the
 * widgets, handing the view the labels and buttons it works with and binding its methods to the
 * taps. The rules overlay comes last from a helper that needs the finished view for its close
 * button. Only layout and wiring happen here; what a tap does is decided by the view and the
 * canvas.
 */
using FxNS;
using static CashoutUiParts;
using static UiParts;

/// <summary>The single-target form of the cash-out screen: the balance card, what is missing, the two cash-out buttons and the rules overlay.</summary>
internal static class TargetAmountParts
{
    public static FxAmountTargetImpl Build(Runtime rt, Transform screen, FxCenterCanvas canvas)
    {
        var root = Full(rt, "AmountTarget", screen);
        // The view has to exist before the widgets, because the lines below store labels and
        // buttons in its fields and bind its methods as listeners.
        var view = root.GameObject.AddComponent<FxAmountTargetImpl>();
        view.fxCenterCanvas = canvas;

        var back = IconButton(rt, "ReturnButton", root, TopLeft, new Vector2(40, -60), 120, IconKind.Back, new Color(0.36f, 0.3f, 0.62f));
        back.OnClick.AddListener(canvas.CloseCenter);
        // A corner radius of 60 is half the 120 side, so the rounded rectangle comes out as a
        // disc.
        var rule = Button(rt, "RuleButton", root, new Vector2(1, 1), new Vector2(-40, -60), new Vector2(120, 120), new Color(0.36f, 0.3f, 0.62f), 60);
        Text(rt, "Text", rule.Transform, Centre, Vector2.Zero, new Vector2(100, 100), "?", 76, Color.White);
        rule.OnClick.AddListener(view.OpenRule);
        Localised(rt, "TopTitle", root, new Vector2(0, 790), new Vector2(760, 130), "CenterCanvas_TargetAmount_TopTitle", 88, Gold, 6);

        var card = CardBack(rt, root, new Vector2(0, 390), new Vector2(920, 560));
        card.Color = new Color(0.24f, 0.18f, 0.46f);
        // The shine stays inside the card (its top edge is at 670).
        ShinyCoin(rt, root, new Vector2(0, 520), 150);
        view.amountText = Text(rt, "AmountText", root, Centre, new Vector2(0, 310), new Vector2(860, 190), "0.00", 170, Color.White, 8);

        view.middleTips = Text(rt, "MiddleTips", root, Centre, new Vector2(0, 30), new Vector2(900, 90), "", 58, Gold, 4);
        view.tipsAmountText = Line(rt, "TipsAmount", root, new Vector2(0, -90), new Vector2(900, 130), 46, Soft);

        // Both cash-out buttons call the same ClickCashOut, and nothing passed here tells it which
        // one was tapped.
        view.paypalCashOutButton = WideButton(rt, "PaypalCashOutButton", root, new Vector2(0, -330), new Vector2(780, 170), Blue, "PayPal", fontSize: 76);
        view.paypalCashOutButton.OnClick.AddListener(view.ClickCashOut);
        view.awsCashOutButton = WideButton(rt, "AwsCashOutButton", root, new Vector2(0, -560), new Vector2(780, 170), Orange, "Amazon", fontSize: 76);
        view.awsCashOutButton.OnClick.AddListener(view.ClickCashOut);

        view.rulePanel = Rules(rt, root, view);
        return view;
    }

    /// <summary>
    /// Builds the rules overlay under the screen's root and returns its object for the view to keep
    /// as rulePanel. It leaves the overlay inactive, so the rules stay hidden until that object is
    /// activated.
    /// </summary>
    private static GameObject Rules(Runtime rt, Transform root, FxAmountTargetImpl view)
    {
        var panel = Overlay(rt, "RulePanel", root, Dim);
        CardBack(rt, panel, Vector2.Zero, new Vector2(940, 1300));
        Localised(rt, "Title", panel, new Vector2(0, 540), new Vector2(800, 110), "CenterCanvas_TargetAmount_RuleTitle", 80, Ink);
        // The text is 820 wide on a card 940 wide, which leaves a margin of 60 on each side.
        var content = Localised(rt, "Content", panel, new Vector2(0, -60), new Vector2(820, 1040), "CenterCanvas_TargetAmount_RuleContent", 40, new Color(0.3f, 0.26f, 0.46f));
        content.Wrap = true;
        content.Bold = false;
        content.Alignment = TextAnchor.UpperLeft;
        // The card's half size is 470 by 650, so (430, 610) lies 40 in from its top and right
        // edges.
        var close = IconButton(rt, "CloseButton", panel, Centre, new Vector2(430, 610), 110, IconKind.Close, Red);
        close.OnClick.AddListener(view.CloseRule);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
