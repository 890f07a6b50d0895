using FxNS;
using static CashoutUiParts;
using static UiParts;

/// <summary>The cash-out centre's stock UI on a canvas of its own over the host's screens: the entry icon, the cash-out screen and the reward pop-up.</summary>
internal static class StockUiParts
{
    /// <summary>Drawn over the game's HUD and pop-ups.</summary>
    public const int SORT_ORDER = 40;

    public static FxUIImpl Build(Runtime rt, CenterCanvasType type)
    {
        var root = CanvasRoot(rt, "FxUIImpl", SORT_ORDER);
        var ui = root.AddComponent<FxUIImpl>();
        ui.centerCanvasType = type;
        ui.fxEnterIcon = EntryIcon(rt, root.Transform);
        CentreScreenParts.Build(rt, root.Transform);
        CollectPanelParts.Build(rt, root.Transform);
        return ui;
    }

    /// <summary>A gold-rimmed pill with a coin and the balance; a tap opens the cash-out screen.</summary>
    private static GameObject EntryIcon(Runtime rt, Transform parent)
    {
        var pill = Shape(rt, "FxEnterIcon", parent, new Vector2(1, 1), new Vector2(-30, -40), new Vector2(320, 110), ImageShape.RoundedRectangle, new Color(0.16f, 0.1f, 0.32f), 55);
        pill.OutlineWidth = 6;
        pill.OutlineColor = Gold;
        Icon(rt, "Coin", pill.Transform, new Vector2(-108, 0), 90, IconKind.Coin, Gold);
        Text(rt, "Amount", pill.Transform, Centre, new Vector2(40, 0), new Vector2(230, 90), "$0.00", 56, Color.White, 4);
        pill.GameObject.AddComponent<Button>();
        pill.GameObject.AddComponent<FxCenterIcon>();
        return pill.GameObject;
    }
}
