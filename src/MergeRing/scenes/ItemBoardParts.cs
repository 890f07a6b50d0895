/*
 * Builds the item board of the cash-out screen and wires it to its view component and to the
 * canvas. Build creates the top bar, then the grid of item buttons, then calls Detail for the
 * panel that lies over them, and hands the view its amount text, the buttons' container and that
 * panel. Taps on the tiles go to the view, while the back and redeem buttons call the canvas. The
 * amounts written here are starting text, and nothing in this class updates them.
 */
using System.Globalization;
using FxNS;
using static CashoutUiParts;
using static UiParts;

/// <summary>The item-board form of the cash-out screen: the top bar, six priced items and the item detail panel with its condition rows.</summary>
internal static class ItemBoardParts
{
    public static FxMulitTargetImpl Build(Runtime rt, Transform screen, FxCenterCanvas canvas)
    {
        var root = Full(rt, "MulitTarget", screen);
        // Added before the tiles because their listeners need it; its three fields are filled in
        // one by one as the parts are built, so they are complete only when Build returns.
        var view = root.GameObject.AddComponent<FxMulitTargetImpl>();

        var top = Shape(rt, "Top", root, Top, new Vector2(0, -90), new Vector2(1080, 180), ImageShape.Rectangle, new Color(0.22f, 0.16f, 0.42f));
        var back = IconButton(rt, "ReturnButton", top.Transform, Left, new Vector2(40, 0), 120, IconKind.Back, new Color(0.36f, 0.3f, 0.62f));
        back.OnClick.AddListener(canvas.CloseCenter);
        var pill = Shape(rt, "Balance", top.Transform, Right, new Vector2(-40, 0), new Vector2(420, 120), ImageShape.RoundedRectangle, new Color(0.1f, 0.07f, 0.2f), 60);
        pill.RaycastTarget = false;
        Icon(rt, "Coin", pill.Transform, new Vector2(-150, 0), 96, IconKind.Coin, Gold);
        view.amountText = Text(rt, "AmountText", pill.Transform, Centre, new Vector2(45, 0), new Vector2(300, 100), "$0.00", 64, Color.White, 4);

        var buttons = Node(rt, "Buttons", root, Centre, new Vector2(0, -90), new Vector2(960, 1340));
        for (int i = 0; i < FxMulitTargetImpl.ITEM_COUNT; i++)
        {
            // Two columns, filled left to right and then downwards; i / 2 is whole-number division
            // and gives the row. Tile 3 lands at (235, 0) and tile 5 at (235, -440). With tiles of
            // 440 by 400 the gaps are 30 across and 40 down.
            var position = new Vector2(i % 2 == 0 ? -235 : 235, 440 - i / 2 * 440);
            var item = Button(rt, "g" + i.ToString(CultureInfo.InvariantCulture), buttons, Centre, position, new Vector2(440, 400), Card, 50);
            item.GetComponent<Image>()!.OutlineColor = Gold;
            // The shine stays inside the tile (half its height is 200) and clear of the price.
            ShinyCoin(rt, item.Transform, new Vector2(0, 45), 120 + i * 4);
            Text(rt, "Text", item.Transform, Centre, new Vector2(0, -140), new Vector2(400, 100), "$0.00", 70, Ink);
            // Locked: the tile fades under a veil; redeemable now: a green tick in its corner.
            Shape(rt, "Locked", item.Transform, Centre, Vector2.Zero, new Vector2(440, 400), ImageShape.RoundedRectangle, new Color(0.42f, 0.4f, 0.52f, 0.55f), 50).RaycastTarget = false;
            // The badge just fits the corner: 175 plus its radius of 42 is 217, within the half
            // width of 220, and 155 plus 42 is 197, within the half height of 200.
            var ready = Shape(rt, "Ready", item.Transform, Centre, new Vector2(175, 155), new Vector2(84), ImageShape.Circle, Green);
            ready.OutlineWidth = 5;
            ready.OutlineColor = Color.White;
            // Veil, badge and tick all ignore taps, so that a tap on them lands on the tile's own
            // button.
            ready.RaycastTarget = false;
            Icon(rt, "Tick", ready.Transform, Vector2.Zero, 48, IconKind.Check, Color.White).RaycastTarget = false;
            // Every tile gets the same listener and no index is captured, so here the tile's
            // number is recorded only in its name and its order under the container.
            item.OnClick.AddListener(view.ClickDH);
        }
        view.buttons = buttons;
        view.itemDetailPanel = Detail(rt, root, canvas);
        return view;
    }

    private static GameObject Detail(Runtime rt, Transform root, FxCenterCanvas canvas)
    {
        var panel = Overlay(rt, "ItemDetailPanel", root, Dim);
        CardBack(rt, panel, new Vector2(0, 0), new Vector2(960, 1320));
        ShinyCoin(rt, panel, new Vector2(0, 500), 150);
        Text(rt, "TopIconAmount", panel, Centre, new Vector2(0, 360), new Vector2(800, 120), "$0.00", 96, Ink);
        Localised(rt, "TopText", panel, new Vector2(0, 270), new Vector2(860, 70), "CenterCanvas_ItemDetail_TopText", 40, new Color(0.45f, 0.4f, 0.6f)).Bold = false;

        var rows = Node(rt, "ConditionCenter", panel, Centre, new Vector2(0, -40), new Vector2(880, 560));
        // The bound is inclusive, which makes one row more than MAX_CONDITIONS. Rows are 112 apart
        // and 100 high, leaving 12 between them: row 0 is at -56, row 2 at -280.
        for (int i = 0; i <= FxMulitTargetImpl.MAX_CONDITIONS; i++)
        {
            var row = Shape(rt, "Condition" + i.ToString(CultureInfo.InvariantCulture), rows, Top, new Vector2(0, -56 - i * 112), new Vector2(880, 100),
                ImageShape.RoundedRectangle, new Color(0.93f, 0.92f, 0.98f), 26);
            row.RaycastTarget = false;
            var head = Text(rt, "Head", row.Transform, Left, new Vector2(30, 0), new Vector2(580, 90), "", 38, Ink);
            head.Alignment = TextAnchor.MiddleLeft;
            var tail = Text(rt, "Tail", row.Transform, Right, new Vector2(-30, 0), new Vector2(260, 90), "", 40, Ink);
            tail.Alignment = TextAnchor.MiddleRight;
            tail.RichText = true;
        }

        var redeem = WideButton(rt, "ClickButton", panel, new Vector2(0, -470), new Vector2(620, 160), Green, "");
        redeem.OnClick.AddListener(canvas.ShowFxPanel);
        // Has the same place and size as the redeem button, so the two are alternatives: while
        // both are active, this later one covers the green one.
        var locked = WideButton(rt, "UnClickButton", panel, new Vector2(0, -470), new Vector2(620, 160), Grey, "");
        locked.Interactable = false;
        // One label serves both buttons: a built-in text follows the language on one element only.
        Localised(rt, "RedeemText", panel, new Vector2(0, -470), new Vector2(580, 140), "CenterCanvas_ItemDetail_ClickButton", 70, Color.White, 5);
        CentreScreenParts.CloseButton(rt, panel, canvas, new Vector2(440, 620));
        // Hidden once it is complete; Build stores the returned object in the view, which is how
        // the panel can be reached and shown later.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
