using OrvexNS;
using FxNS;
using Kiv;

/// <summary>
/// The game's side of the cash-out centre and the one place the game talks to it through. The
/// centre calls it when cash-out opens (the badge appears), when a reward pop-up may show, and
/// when a rewarded video it asked for has ended; the game asks it for reward pop-ups, for rewarded
/// videos whose reward the game grants itself, and to credit collected cash. It also sends the
/// flying bonus item every 30 s of play and offers the daily sign-in. Before cash-out opens it is
/// inert: reward requests are refused, no flying item, no sign-in.
/// </summary>
public sealed class FxPPCardManager : Component, FxUIInterface
{
    public const string REWARD_PANEL_SHOW_TIMES = "RewardPanelShowTimes";
    public const string TRY_TO_SHOW_DAILY_TIMES = "TryToShowDailyTimes";

    /// <summary>Seconds of play between two flying bonus items.</summary>
    public const float FLY_INTERVAL = 30f;

    /// <summary>How long after cash-out opens the daily sign-in is considered.</summary>
    public const float DAILY_DELAY = 0.1f;

    /// <summary>The session's bridge.</summary>
    private sealed class Slot
    {
        public FxPPCardManager? instance;
    }

    /// <summary>The bridge of the current session, if one has woken.</summary>
    public static FxPPCardManager? Instance => Runtime.CurrentOrNull?.Services.Find<Slot>()?.instance;

    /// <summary>The configuration handed over when cash-out opened.</summary>
    public FxConfig? _fxConfig;
    public FxCallbackManager? _fxCallbackManager;

    /// <summary>Reward of the pending rewarded video requested through this bridge; granted at most once.</summary>
    private RewardTicket? _pendingVideo;

    /// <summary>True while a rewarded video asked for through the current session's bridge may still grant its reward.</summary>
    public static bool HasPendingVideoReward => Live?._pendingVideo?.IsPending ?? false;

    public Action? _onRewardPanelHide;

    /// <summary>Time since the last flying bonus item or reward pop-up.</summary>
    public float showFlyTimer;

    /// <summary>The daily sign-in; scene content.</summary>
    public DailyManager? dailyManager;

    private bool _shownDuringRequest;
    private Action? _showDailyReward;

    /// <summary>Every reward request as it arrives, accepted or not (for diagnostics: the scenario runner, overlays).</summary>
    public event Action<string>? rewardRequested;

    private Action? _followCash;

    private void FollowCash()
    {
        int cash = CenterCash;
        if (cash != PayPalPointManager.Coin) PayPalPointManager.Coin = cash;
    }

    protected override void OnDestroy()
    {
        if (_fxCallbackManager is not null && _followCash is not null) _fxCallbackManager.pendingChanged -= _followCash;
    }

    protected override void Awake()
    {
        Runtime.Services.Get<Slot>().instance = this;
        _showDailyReward = ShowDailyReward;
    }

    public static FxStatus Status => FxSdk.fxStatus;

    /// <summary>True once the centre has opened cash-out for this bridge.</summary>
    public static bool IsFxOpen => FxSdk.fxStatus == FxStatus.FX_OPEN && Live?._fxCallbackManager != null;

    /// <summary>
    /// The balance needed for a cash-out, as text such as 5.00: the value of the configuration's
    /// cash-out item "g0" (or its first item). The panels that show it exist only once cash-out
    /// has opened; without a configuration it reads 0.00.
    /// </summary>
    public static string PPCashOutValue => FxBase.CentToString(PPCashOutCents);

    /// <summary>The cash-out threshold in cents (item "g0" of the configuration); 0 without one.</summary>
    public static int PPCashOutCents => Live?._fxConfig?.GetFxItemByIndex(0)?.value ?? 0;

    /// <summary>
    /// What the centre handed over when it opened cash-out for this bridge: its configuration and
    /// its callback manager, for the centre's own cash-out screen. False while cash-out is not open.
    /// </summary>
    public static bool TryGetOpenCentre(out FxConfig config, out FxCallbackManager manager)
    {
        var bridge = Live;
        config = bridge?._fxConfig!;
        manager = bridge?._fxCallbackManager!;
        return IsFxOpen && config != null && manager != null;
    }

    /// <summary>
    /// True when the last accepted request led the centre to show its reward pop-up. The centre
    /// may accept a request and show nothing (its rules refused): then no hide callback will come,
    /// and a caller waiting for one goes on by itself.
    /// </summary>
    public static bool LastRequestShowedPanel => Live?._shownDuringRequest ?? false;

    /// <summary>
    /// Asks for a reward pop-up for a game event; the hide callback runs when that pop-up closes.
    /// Refused (false, nothing else happens) while a pass reward is pending or cash-out is not
    /// open. True means the centre has been asked, not that it showed anything
    /// (<see cref="LastRequestShowedPanel"/> tells).
    /// </summary>
    public static bool TryToShowPPRewardPanel(string eventName, Action? onRewardPanelHide = null)
    {
        var bridge = Live;
        bridge?.rewardRequested?.Invoke(eventName);
        if (bridge == null || Data.IsPassShow || !IsFxOpen) return false;
        Data.NoPPTimes = 0;
        bridge._onRewardPanelHide = onRewardPanelHide;
        bridge._shownDuringRequest = false;
        FxSdk.GetAchievementManager()?.AddAchievement(eventName, 1);
        var prefs = bridge.Runtime.Prefs;
        int n = prefs.GetInt(REWARD_PANEL_SHOW_TIMES, 0);
        prefs.SetInt(REWARD_PANEL_SHOW_TIMES, n + 1);
        string asked = n <= 1 ? PayPalEventName.FreePP : eventName;
        if (FxSdk.ShowCollectWithEvent(asked) is { } answer)
        {
            Orvex.Log(answer.canShow ? OrvexEvent.BuildFxPop(asked, OrvexEvent.POP_SHOWN) : OrvexEvent.BuildFxPop(asked, OrvexEvent.POP_REFUSED, answer.reason));
        }
        return true;
    }

    /// <summary>
    /// Asks for a rewarded video whose reward the game grants in <paramref name="onAdFinish"/>,
    /// which runs only for a video watched to the end. With cash-out open the centre plays it;
    /// closed or not yet open, the advert facade plays it directly, so the game's own rewards never
    /// depend on the cash layer.
    /// </summary>
    public static void TryToShowRewardVideo(string eventName, Action? onAdFinish)
    {
        if (!OrvexAd.HasReward())
        {
            // A tap that does nothing reads as a broken button: say why, and leave the offer as it is.
            Runtime.Current.Log.Info("reward video not ready for " + eventName);
            NoticeToast.ShowVideoNotReady(Runtime.Current);
            return;
        }
        var ticket = new RewardTicket(onAdFinish);
        var bridge = Live;
        if (bridge != null) bridge.HoldVideoReward(ticket);
        var adverts = VantorAdvertisement.instance;
        bool facade = Component.IsAlive(adverts);
        var manager = bridge?._fxCallbackManager;
        if (IsFxOpen && manager != null)
        {
            // The centre reports the video's end to this bridge; the facade has nothing to grant.
            if (facade) adverts!.HoldReward(null);
            manager.TryToPlayAd(eventName);
            return;
        }
        if (facade) adverts!.ShowRewardVideo(eventName, ticket);
    }

    /// <summary>Makes <paramref name="ticket"/> the one reward a reported video end grants, cancelling an earlier one.</summary>
    public void HoldVideoReward(RewardTicket? ticket)
    {
        if (ReferenceEquals(_pendingVideo, ticket)) return;
        _pendingVideo?.Cancel();
        _pendingVideo = ticket;
    }

    /// <summary>
    /// Counts a passed level on the centre's level counter and saves it, whether or not a reward
    /// shows for it and whether or not cash-out is open yet: the cash-out items' level conditions
    /// ("Pass 10 levels") count every level the player has passed.
    /// </summary>
    public static void CountLevelPass() => FxSdk.GetAchievementManager()?.AddAchievement(FxSdk.LEVEL_ACHIEVEMENT, 1).Save();

    /// <summary>Credits <paramref name="value"/> cents to the centre, which counts the credit and saves it at once.</summary>
    public static void CollectCash(int value) => Live?._fxCallbackManager?.CollectCash(value);

    /// <summary>The centre's balance in cents, or the game's own copy while there is no centre.</summary>
    public static int CenterCash => FxSdk.GetAchievementManager()?.GetCash() ?? PayPalPointManager.Coin;

    public void OpenFx(FxConfig config, FxCallbackManager fxCallbackManager)
    {
        _fxConfig = config;
        _fxCallbackManager = fxCallbackManager;
        // The centre's balance rules: a run that ended while coins were still counting up starts level with it.
        int cash = FxSdk.GetAchievementManager()?.GetCash() ?? PayPalPointManager.Coin;
        if (cash != PayPalPointManager.Coin) PayPalPointManager.Coin = cash;
        // A cash-out still waiting from an earlier run may be paid at any time: the badge follows.
        _followCash ??= FollowCash;
        fxCallbackManager.pendingChanged -= _followCash;
        fxCallbackManager.pendingChanged += _followCash;
        CoinAmountPanel.ShowPanel();
        Runtime.Timers.After(DAILY_DELAY, _showDailyReward ?? ShowDailyReward);
    }

    public void ShowCollectPanel(string name, CanShowResult result)
    {
        showFlyTimer = 0;
        var panel = PayPalPointRewardPanel.Panel;
        if (panel == null) return;
        panel.Show(name, result).OnPanelHide(_onRewardPanelHide);
        _shownDuringRequest = true;
    }

    /// <summary>The centre's report that the video it played has ended; a success grants the pending reward, once.</summary>
    public void CollectAdFinish(bool isSuccess)
    {
        if (!isSuccess) return;
        var ticket = _pendingVideo;
        _pendingVideo = null;
        ticket?.Redeem();
    }

    /// <summary>Offers the daily sign-in, except the very first time after install.</summary>
    public void ShowDailyReward()
    {
        if (!IsFxOpen) return;
        var prefs = Runtime.Prefs;
        int n = prefs.GetInt(TRY_TO_SHOW_DAILY_TIMES, 0);
        if (n >= 1) dailyManager?.CheckSign();
        prefs.SetInt(TRY_TO_SHOW_DAILY_TIMES, n + 1);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) ShowDailyReward();
    }

    protected override void Update()
    {
        if (!IsFxOpen) return;
        var reward = PayPalPointRewardPanel.Panel;
        if (reward != null && reward.isShowIng) return;
        showFlyTimer += Runtime.Time.DeltaTime;
        if (showFlyTimer < FLY_INTERVAL) return;
        showFlyTimer = 0;
        PayPalFlyPanel.ShowPanel();
    }

    /// <summary>
    /// Shows the balance badge before cash-out has opened (development runs). The cards behind it
    /// then read their threshold from the configuration the cash-out server ships with.
    /// </summary>
    public static void ShowBadgeForDevelopment()
    {
        var bridge = Live;
        if (bridge == null) return;
        bridge._fxConfig ??= FxConfig.Parse(Cashout.Protocol.ShippedOperatorFile.OpenAnswer());
        CoinAmountPanel.ShowPanel();
        Runtime.Current.Log.Info("Development: the balance badge is shown with the stored balance.");
    }

    private static FxPPCardManager? Live => SingletonLife.isLive(Instance) ? Instance : null;
}
