using FxNS;

/// <summary>
/// Reads a cash-layer game as it plays, from the real components only: the centre's cash counter
/// (credits, thresholds, the balance timeline), the advert network's impressions (videos,
/// interstitials, what they paid) and the centre's pop-rule answers (the refusals). One observer
/// follows a player through all of its days; each day's session attaches it anew.
/// </summary>
public sealed class CashObserver
{
    private readonly IReadOnlyList<(string Name, int Cents)> items;
    private readonly double[] hoursToItem;
    private readonly int[] dayOfItem;
    private readonly List<int> timeline = new();
    private SimulatedNetwork? network;
    private FxSdk? centre;

    public CashObserver(IReadOnlyList<(string Name, int Cents)> items)
    {
        this.items = items;
        hoursToItem = Enumerable.Repeat((double)CashFigures.NEVER, items.Count).ToArray();
        dayOfItem = Enumerable.Repeat(CashFigures.NEVER, items.Count).ToArray();
    }

    public int videos { get; private set; }
    public int interstitials { get; private set; }
    public double revenueUsd { get; private set; }
    public int[] refused { get; } = new int[PopRefusals.ALL.Length];
    public int cash { get; private set; }

    public void refuse(PopRefusal why) => refused[(int)why]++;

    /// <summary>Follows this session's components once they exist; safe to call every frame.</summary>
    public void attach()
    {
        if (MediationSdk.Network is { } n && n != network)
        {
            network = n;
            n.Opened += opened;
        }
        if (FxSdk.instance is { } sdk && Component.IsAlive(sdk) && sdk != centre)
        {
            centre = sdk;
            sdk.collectAnswered += answered;
        }
    }

    private void opened(SimulatedNetwork.Showing showing)
    {
        if (showing.Kind == EcpmTable.Kind.Rewarded) videos++;
        else interstitials++;
        revenueUsd += showing.Info.publisher_revenue;
    }

    private void answered(string eventName, CanShowResult result)
    {
        if (!result.canShow) refuse(PopRefusals.OfReason(result.reason));
    }

    /// <summary>Reads the balance after a frame; <paramref name="playSeconds"/> counts all days so far.</summary>
    public void afterFrame(double playSeconds, int day)
    {
        if (centre is { } sdk && Component.IsAlive(sdk)) cash = sdk.achievementManager.GetCash();
        for (int i = 0; i < items.Count; i++)
        {
            if (hoursToItem[i] >= 0 || cash < items[i].Cents) continue;
            hoursToItem[i] = playSeconds / 3600;
            dayOfItem[i] = day + 1;
        }
        while ((timeline.Count + 1) * CashFigures.TIMELINE_STEP_SECONDS <= playSeconds) timeline.Add(cash);
    }

    public CashFigures figures(int daysPlayed) =>
        new(cash, videos, interstitials, revenueUsd, daysPlayed, hoursToItem, dayOfItem, refused, timeline.ToArray());
}
