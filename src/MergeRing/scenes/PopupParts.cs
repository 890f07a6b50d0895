using Kiv;

/// <summary>
/// The pop-up UI tree: a canvas of its own drawn above the HUD (and below full-screen adverts),
/// with the panel registry at its root, the panels in drawing order, and the coin flight layer on
/// top so that reward coins fly over every card.
/// </summary>
public static class PopupParts
{
    public const string ROOT = "PopUI";

    /// <summary>Above the HUD canvas (0); full-screen adverts draw above <see cref="ADVERT_SORT_ORDER"/>.</summary>
    public const int SORT_ORDER = 10;
    public const int ADVERT_SORT_ORDER = 100;

    public static UIManager Build(Runtime rt)
    {
        var root = GameObject.CreateUi(rt, ROOT);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScaleMode = CanvasScaleMode.Fit;
        canvas.SortOrder = SORT_ORDER;
        root.AddComponent<GraphicRaycaster>();
        var t = root.Transform;

        BalanceParts.Badge(rt, t);
        BalanceParts.Detail(rt, t);
        BalanceParts.Rules(rt, t);
        BalanceParts.NotEnough(rt, t);
        CoinParts.FlightLayer(rt, t);
        ButtonFeelParts.Apply(t);
        root.AddComponent<DevBadgeKey>();
        return root.AddComponent<UIManager>();
    }
}
