using Kiv;

/// <summary>
/// The pop-up UI tree: a canvas of its own drawn above the HUD (and below full-screen adverts),
/// with the panel registry at its root, the panels in drawing order (the flying item under every
/// card, the reward pop-up over the cards that lead to it, the advert countdown over all), and the
/// coin flight layer on top so that reward coins fly over everything.
/// </summary>
public static class PopupParts
{
    public const string ROOT = "PopUI";

    /// <summary>Above the HUD canvas (0), below full-screen adverts (<see cref="AdvertScreenParts.SORT_ORDER"/>).</summary>
    public const int SORT_ORDER = 10;

    public static UIManager Build(Runtime rt)
    {
        var root = UiParts.CanvasRoot(rt, ROOT, SORT_ORDER);
        var t = root.Transform;

        BalanceParts.Badge(rt, t);
        FlyParts.Fly(rt, t);
        BalanceParts.Detail(rt, t);
        BalanceParts.Rules(rt, t);
        BalanceParts.NotEnough(rt, t);
        DailyParts.Daily(rt, t);
        var reward = RewardParts.Reward(rt, t);
        RewardParts.Countdown(rt, t);
        RewardParts.Notice(rt, t);
        reward.coinTweenPanel = CoinParts.FlightLayer(rt, t);
        ButtonFeelParts.Apply(t);
        root.AddComponent<DevCashKeys>();
        return root.AddComponent<UIManager>();
    }
}
