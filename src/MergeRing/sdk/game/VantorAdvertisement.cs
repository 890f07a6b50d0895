using FxNS;
using OrvexNS;

/// <summary>
/// The game's one entry point for adverts. Before the first frame it wires the client SDK, the
/// cash-out centre and the game together: advert listeners, the centre's advert and analytics
/// hooks, the game's bridge as the centre's UI, the attribution listener (which starts the centre)
/// and the bottom banner. Game time stops while a full-screen advert is up. Interstitials are held
/// back for 5 s of play after every rewarded video.
/// </summary>
public sealed partial class VantorAdvertisement : Component
{
    public const string GAME_VIDEO_ENTRY = "wheel";
    public const float INTER_GUARD = 5f;

    /// <summary>The session's facade.</summary>
    private sealed class Slot
    {
        public VantorAdvertisement? instance;
    }

    /// <summary>The facade of the current session, if one has woken.</summary>
    public static VantorAdvertisement? instance => Runtime.CurrentOrNull?.Services.Find<Slot>()?.instance;

    /// <summary>Reward of the pending rewarded video asked for through this facade; granted at most once.</summary>
    private RewardTicket? _pendingReward;

    public float _disableInterTimer;
    public bool checkAvailableUpdate = true;
    public float checkAvailableInterval = 3;
    public float lastCheckAvailableTime;
    public bool isRewardAvailable;
    public bool isInterAvailable;

    /// <summary>The game's cash-out bridge; scene content.</summary>
    public FxPPCardManager? fxUIInterface;

    /// <summary>Every full-screen advert shown, as "reward:ENTRY" or "inter:ENTRY" (diagnostics: the scenario runner).</summary>
    public event Action<string>? advertShown;

    private ShowRewardAd? _showAdHook;
    private CollectLog? _collectLogHook;

    protected override void Awake() => Runtime.Services.Get<Slot>().instance = this;

    protected override void OnDestroy()
    {
        var slot = Runtime.Services.Get<Slot>();
        if (slot.instance == this) slot.instance = null;
    }

    protected override void Start()
    {
        OrvexAd.SetOrvexRewardedVideoListener(new DemoRewardListener(this));
        OrvexAd.SetOrvexInterstitialAdListener(new DemoInterListener(this));
        _showAdHook = eventName =>
        {
            if (OrvexAd.HasReward()) OrvexAd.ShowReward(eventName);
            else FxSdk.CollectAdFinish(false);
        };
        _collectLogHook = (name, param) => Orvex.Log(name, param!);
        if (IsAlive(FxSdk.instance))
        {
            FxSdk.SetShowAdDelegate(_showAdHook);
            FxSdk.SetCollectLogDelegate(_collectLogHook);
            if (fxUIInterface != null)
            {
                FxSdk.SetFxUIInterface(fxUIInterface);
                // A reloaded scene brings a new bridge to a centre that has long been open.
                if (FxSdk.fxStatus == FxStatus.FX_OPEN && FxSdk.instance!.fxConfig is { } config)
                    fxUIInterface.OpenFx(config, FxSdk.instance.fxCallbackManager);
            }
        }
        else
        {
            Runtime.Log.Info("There is no cash-out centre (FxSdk) in the scene; the game runs without the cash layer.");
        }
        Orvex.SetAttributionInfoListener(GetAttribution);
        ShowBanner();
    }

    public void ShowBanner() => OrvexAd.ShowBanner(BannerPos.BOTTOM);

    public void HideBanner() => OrvexAd.HideBanner();

    public bool HasRewardVideo() => OrvexAd.HasReward();

    public bool HasInter() => OrvexAd.HasInterstitial();

    /// <summary>A rewarded video for one of the game's own rewards; <paramref name="rewardAction"/> runs when it is watched to the end.</summary>
    public void ShowRewardVideo(string eventName, Action? rewardAction) => ShowRewardVideo(eventName, new RewardTicket(rewardAction));

    /// <summary>A rewarded video whose end grants <paramref name="ticket"/>, once, whoever reports it.</summary>
    public void ShowRewardVideo(string eventName, RewardTicket ticket)
    {
        _ = eventName;
        HoldReward(ticket);
        if (!HasRewardVideo()) return;
        // The centre hears of this video's end too; it may grant this ticket and nothing older.
        if (fxUIInterface != null) fxUIInterface.HoldVideoReward(ticket);
        else FxPPCardManager.Instance?.HoldVideoReward(ticket);
        OrvexAd.ShowReward(GAME_VIDEO_ENTRY);
    }

    /// <summary>Makes <paramref name="ticket"/> the reward the next watched video grants here, cancelling an earlier one.</summary>
    public void HoldReward(RewardTicket? ticket)
    {
        if (ReferenceEquals(_pendingReward, ticket)) return;
        _pendingReward?.Cancel();
        _pendingReward = ticket;
    }

    /// <summary>An interstitial, unless one is not ready or a rewarded video closed less than 5 s of play ago.</summary>
    public void ShowInter()
    {
        if (!HasInter() || _disableInterTimer > 0) return;
        OrvexAd.ShowInterstitial(GAME_VIDEO_ENTRY);
    }

    public void UpdateFullScreenAvailable()
    {
        lastCheckAvailableTime = (float)Runtime.Time.Time;
        isInterAvailable = HasInter();
        isRewardAvailable = HasRewardVideo();
    }

    /// <summary>Install attribution has arrived: the cash-out centre starts with the device's identity and the install's network as channel.</summary>
    public void GetAttribution(AttributionInfo info)
    {
        FxBase.Log("get attribution correct");
        if (!IsAlive(FxSdk.instance)) return;
        var device = Orvex.GetStaticInfo();
        var init = new InitInfo(device?.gameName ?? "", device?.idfa ?? "", "gameversion", device?.deviceid ?? "", info.network ?? "");
        FxSdk.Init(init, OpenFxSuccess, OpenFxFail);
        FxLanguage.SetLanguage(FX_LANGUAGE.en);
    }

    public void OpenFxSuccess(FxConfig fxConfig) => Runtime.Log.Info("fx is open success with config: " + fxConfig.configVersion);

    public void OpenFxFail(string msg) => Runtime.Log.Info("fx is open fail with msg: " + msg);

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (_disableInterTimer > 0) _disableInterTimer -= dt;
        if (checkAvailableUpdate && Runtime.Time.Time - lastCheckAvailableTime > checkAvailableInterval) UpdateFullScreenAvailable();
    }

    private void Reported(string kind, string entry) => advertShown?.Invoke(kind + ":" + entry);
}
