using static UiParts;
using FxNS;

/// <summary>The centre's cash-out screen in the game: a canvas of its own above the pop-up cards and below full-screen adverts.</summary>
internal static class CashOutScreenParts
{
    public const int SORT_ORDER = StockUiParts.SORT_ORDER;

    public static PayPalCashOutScreen Build(Runtime rt)
    {
        var root = CanvasRoot(rt, "CashOutScreen", SORT_ORDER);
        var screen = root.AddComponent<PayPalCashOutScreen>();
        screen.centerCanvas = CentreScreenParts.Build(rt, root.Transform);
        return screen;
    }
}
