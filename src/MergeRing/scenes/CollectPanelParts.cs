/*
 * Builds the reward pop-up's node tree and returns the FxCollectPanel that drives it. The
 * behaviour goes onto the overlay first, so that the widgets created after it can be stored in its
 * fields and bound to its handlers. Taps lead back into that same object: the button calls
 * ClickButton and the decline text calls ClickNoThink.
 */
using FxNS;
using static CashoutUiParts;
using static UiParts;

/// <summary>The stock reward pop-up: title, the amount, the collect button with its video badge, the decline link and the coin burst.</summary>
internal static class CollectPanelParts
{
    public static FxCollectPanel Build(Runtime rt, Transform parent)
    {
        var panel = Overlay(rt, "FxCollectCanvas", parent, Dim);
        var collect = panel.GameObject.AddComponent<FxCollectPanel>();
        // The burst plays on the panel itself, so its coins draw over the card.
        var burst = panel.GameObject.AddComponent<UICollectAnim>();
        // These values are set by hand because this burst differs from CoinParts.CollectBurst: it
        // scatters less (130 against 180) and each phase lasts longer, 1.4 seconds in total
        // against 1.1.
        burst.currencyTemplate = CoinParts.BurstCoin();
        burst.range = 130;
        burst.timeToBoom = 0.35f;
        burst.timeToStop = 0.45f;
        burst.timeToCollect = 0.6f;
        collect.coinBurst = burst;

        CardBack(rt, panel, new Vector2(0, 60), new Vector2(900, 1000));
        var ribbon = Shape(rt, "Ribbon", panel, Centre, new Vector2(0, 540), new Vector2(820, 170), ImageShape.RoundedRectangle, Orange, 60);
        ribbon.OutlineWidth = 8;
        ribbon.OutlineColor = Color.White;
        ribbon.RaycastTarget = false;
        Localised(rt, "TopText", panel, new Vector2(0, 544), new Vector2(780, 150), "CollectCanvas_TopText", 84, Color.White, 6);
        ShinyCoin(rt, panel, new Vector2(0, 220), 260);
        collect.amountText = Text(rt, "AmountText", panel, Centre, new Vector2(0, -40), new Vector2(800, 170), "$0.00", 140, Gold, 8);

        var button = WideButton(rt, "CollectButton", panel, new Vector2(0, -280), new Vector2(640, 170), Green, "", "CollectCanvas_Adbutton", 72);
        button.OnClick.AddListener(collect.ClickButton);
        var badge = Shape(rt, "AdImage", button.Transform, Left, new Vector2(80, 0), new Vector2(100, 100), ImageShape.Circle, new Color(1f, 1f, 1f, 0.95f));
        // The badge lies on top of the button, so it is kept out of raycasts and the tap lands on
        // the button itself.
        badge.RaycastTarget = false;
        Icon(rt, "Play", badge.Transform, new Vector2(6, 0), 56, IconKind.Play, Green);
        collect.collectButton = button.GameObject;
        collect.adImage = badge;

        var decline = Localised(rt, "NoThanks", panel, new Vector2(0, -560), new Vector2(600, 100), "CollectCanvas_NoThanks", 50, Soft);
        // The label has to accept raycasts, because it is the graphic through which the Button
        // added below is hit.
        decline.RaycastTarget = true;
        decline.GameObject.AddComponent<Button>().OnClick.AddListener(collect.ClickNoThink);
        return collect;
    }
}
