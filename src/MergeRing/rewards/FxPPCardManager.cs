/// <summary>
/// The game's bridge to the cash-out centre: the game asks it for reward pop-ups and for rewarded
/// videos whose reward it grants itself. This build carries the bridge in the state it has before
/// the centre opens (no centre is attached yet): cash-out is closed, every reward request is
/// refused, and a rewarded video grants nothing. The centre's side plugs in here.
/// </summary>
public sealed class FxPPCardManager : Component
{
    public static FxPPCardManager? Instance;

    /// <summary>Reward of the pending rewarded video requested through this bridge.</summary>
    public static Action? OnAdFinish;

    /// <summary>Time since the last flying bonus item or reward pop-up.</summary>
    public float showFlyTimer;

    /// <summary>Every reward request as it arrives, accepted or not (for diagnostics: the scenario runner, overlays).</summary>
    public event Action<string>? rewardRequested;

    protected override void Awake() => Instance = this;

    /// <summary>Forgets the bridge of an earlier run and its pending video reward, as a new process would.</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        OnAdFinish = null;
    }

    /// <summary>True when the cash-out centre is open; closed until a centre opens it.</summary>
    public static bool IsFxOpen => false;

    /// <summary>
    /// True when the last accepted request led the centre to show its reward pop-up. A centre may
    /// accept a request and show nothing (its rules refused), and then no hide callback will come.
    /// </summary>
    public static bool LastRequestShowedPanel => false;

    /// <summary>
    /// Asks for a reward pop-up for a game event; the hide callback runs when that pop-up closes.
    /// Refused (false, nothing else happens) while a pass reward is pending or cash-out is not open.
    /// </summary>
    public static bool TryToShowPPRewardPanel(string eventName, Action? onRewardPanelHide = null)
    {
        _ = onRewardPanelHide;
        Live?.rewardRequested?.Invoke(eventName);
        // Data.IsPassShow or a closed centre refuse the request; with no centre, it is always closed.
        return false;
    }

    /// <summary>
    /// Asks for a rewarded video whose reward the game grants in <paramref name="onAdFinish"/>.
    /// Without an open centre no video plays, so the reward never comes.
    /// </summary>
    public static void TryToShowRewardVideo(string eventName, Action? onAdFinish)
    {
        _ = eventName;
        OnAdFinish = onAdFinish;
    }

    /// <summary>The centre's report that the requested video ended; a success grants the pending reward.</summary>
    public void CollectAdFinish(bool isSuccess)
    {
        if (isSuccess) OnAdFinish?.Invoke();
    }

    private static FxPPCardManager? Live =>
        Instance != null && !Instance.IsDestroyed && Instance.Runtime == Runtime.CurrentOrNull ? Instance : null;
}
