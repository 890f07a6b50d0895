/*
 * Connects the advert front to the mediation network. Init configures and starts the network, then
 * SetUpAd gives each controller its placement id and starts the first load. From then on Update
 * compares the clock with the time of the last attempt and calls TryLoadAll when the interval has
 * passed. Listeners, show calls and status queries go straight to the controller concerned, which
 * holds that advert's state.
 */
namespace OrvexNS;

/// <summary>
/// Drives the mediation network through one controller per advert kind: sets the network up,
/// loads every kind at start, and every 30 seconds re-tries what is not loaded.
/// </summary>
public sealed class MediationAdapter : AdapterInterface
{
    public const int LOAD_AD_INTERVAL = 30;

    public readonly MediationRewardController rewardCon = new();
    public readonly MediationInterController interCon = new();
    public readonly MediationBannerController bannerCon = new();
    public int lastTryLoadAllTs = -1;

    public void Init(OrvexConfig config)
    {
        // Without an app id, neither the network nor the controllers are set up, and the method
        // returns without an exception.
        if (string.IsNullOrEmpty(config.mediationAppid))
        {
            OrvexBase.Log("no mediation app id: advert initialisation skipped");
            return;
        }
        MediationSdk.setChannel("global");
        MediationSdk.setLogDebug(config.debug);
        MediationSdk.initSDK(config.mediationAppid, config.mediationKey ?? "");
        MediationSdk.setGDPRLevel(MediationConsent.Personalized);
        SetUpAd(config.rewardPlacementId, config.interstitialPlacementId, config.bannePlacementId, config.GetBannerWidth(), config.GetBannerHeight());
        OrvexBase.Log("mediation sdk initialised and adverts set up");
    }

    /// <summary>
    /// The controllers must have their placement ids before TryLoadAll asks them to load. Width and
    /// height matter only to the banner.
    /// </summary>
    public void SetUpAd(string? rewardId, string? interId, string? bannerId, int width, int height)
    {
        rewardCon.Init(rewardId);
        interCon.Init(interId);
        bannerCon.Init(bannerId, width, height);
        TryLoadAll();
    }

    public void TryLoadAll()
    {
        // Stamped before the attempts and whatever their outcome, so a failed load also waits for
        // the next interval, and a direct call postpones the timed one.
        lastTryLoadAllTs = OrvexBase.GetTimestamp();
        if (!rewardCon.HasReward()) rewardCon.TryLoad();
        if (!interCon.HasInter()) interCon.TryLoad();
        // The banner is judged by its status rather than by a ready check: only a failed or
        // unknown one is loaded again, and any other status is left alone.
        if (bannerCon.status is LoadingStatus.FAILED or LoadingStatus.UNKNOW) bannerCon.TryLoad();
    }

    public void Update()
    {
        // The comparison is strict: after an attempt at 100, the next one comes at 131, not at
        // 130.
        if (lastTryLoadAllTs + LOAD_AD_INTERVAL < OrvexBase.GetTimestamp())
        {
            OrvexBase.Log("try to load all ad");
            TryLoadAll();
        }
    }

    /// <summary>
    /// A controller holds one listener, so setting another replaces it and null clears it.
    /// </summary>
    public void SetOrvexRewardListener(OrvexRewardedVideoListener? listener) => rewardCon.orvexRewardedVideoListener = listener;

    public void SetOrvexInterstitialAdListener(OrvexInterstitialAdListener? listener) => interCon.orvexInterstitialAdListener = listener;

    public void SetOrvexBannerAdListener(OrvexBannerAdListener? listener) => bannerCon.orvexBannerAdListener = listener;

    public bool HasReward() => rewardCon.HasReward();

    public void ShowReward(string adEntry) => rewardCon.ShowReward(adEntry);

    public bool HasInter() => interCon.HasInter();

    public void ShowInter(string adEntry) => interCon.ShowInter(adEntry);

    public void ShowOrReShowBanner(BannerPos pos) => bannerCon.ShowOrReShowBanner(pos);

    public void HideBanner() => bannerCon.HideBanner();

    public void RemoveBanner() => bannerCon.RemoveBanner();

    /// <summary>
    /// Builds a new dictionary on each call from the status names at that moment, so a summary kept
    /// by a caller does not follow later changes.
    /// </summary>
    public Dictionary<string, string> GetLoadingStatusSummary() => new()
    {
        ["reward"] = rewardCon.status.ToString(),
        ["inter"] = interCon.status.ToString(),
        ["banner"] = bannerCon.status.ToString(),
    };
}
