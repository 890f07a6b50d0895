using FxNS;

/// <summary>The centre's cash-out screen in the game: a canvas of its own above the pop-up cards and below full-screen adverts.</summary>
internal static class CashOutScreenParts
{
    public const int SORT_ORDER = 40;

    public static PayPalCashOutScreen Build(Runtime rt)
    {
        var root = GameObject.CreateUi(rt, "CashOutScreen");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScaleMode = CanvasScaleMode.Fit;
        canvas.SortOrder = SORT_ORDER;
        root.AddComponent<GraphicRaycaster>();
        var screen = root.AddComponent<PayPalCashOutScreen>();
        screen.centerCanvas = CentreScreenParts.Build(rt, root.Transform);
        return screen;
    }
}
