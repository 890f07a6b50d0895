/*
 * Loads one banner placement and turns show, hide and remove requests into calls on the mediation
 * SDK. Init stores the placement, registers the listener and starts the first load; the listener's
 * callbacks then write status and hasFirstShow, which ShowOrReShowBanner reads to decide whether
 * and how to show. A request that comes too early survives in canShow and lastPos, and onAdLoad
 * replays it. These shared fields are volatile because the callbacks run on the network's thread.
 */
namespace OrvexNS;

/// <summary>
/// Keeps one banner loaded and remembers whether the game wants it visible: a show asked for
/// before the banner loaded happens when it loads; a hide before then prevents it.
/// </summary>
public sealed class MediationBannerController
{
    public OrvexBannerAdListener? orvexBannerAdListener;
    public string placementId = "";
    public int bannerWidth;
    public int bannerHeight;
    public readonly MediationBannerListenerImpl bannerImpl;
    public volatile LoadingStatus status = LoadingStatus.UNKNOW;
    /// <summary>
    /// Turns true on an impression, not on the show call, so a second request before that
    /// impression goes through showBanner again.
    /// </summary>
    public volatile bool hasFirstShow;
    public bool hasInit;
    public volatile bool canShow;
    public volatile BannerPos lastPos = BannerPos.BOTTOM;

    public MediationBannerController() => bannerImpl = new MediationBannerListenerImpl(this);

    public void Init(string? id, int width, int height)
    {
        if (id is not { Length: >= 4 }) return;
        placementId = id;
        bannerWidth = width;
        bannerHeight = height;
        hasInit = true;
        // Registered before the first load so that the load's result has a listener to reach.
        MediationSdk.setBannerListener(bannerImpl);
        TryLoad();
    }

    public void TryLoad()
    {
        if (!hasInit) return;
        if (!OrvexBase.IsNetworkOk())
        {
            OrvexBase.Log("skip load banner as network is not ok");
            return;
        }
        if (status == LoadingStatus.LOADING)
        {
            OrvexBase.Log(" ad " + placementId + "is loading skip");
            return;
        }
        // Set before the call: a result arriving on the other thread during loadBanner would
        // otherwise be overwritten with LOADING, and later TryLoad calls would skip.
        status = LoadingStatus.LOADING;
        OrvexBase.Log(" load banner " + placementId + " " + bannerWidth + " " + bannerHeight);
        MediationSdk.loadBanner(placementId, new Dictionary<string, object> { [MediationSdk.BANNER_SIZE] = (bannerWidth, bannerHeight) });
    }

    public void ShowOrReShowBanner(BannerPos pos)
    {
        // Recorded ahead of the checks, so a request made before Init or during a load is kept.
        // For example, TOP asked for while LOADING returns below; onAdLoad then sets SUCCESS and
        // repeats the call with TOP.
        canShow = true;
        lastPos = pos;
        if (!hasInit || status != LoadingStatus.SUCCESS) return;
        // reshowBanner is given no position, so pos takes effect only on the showBanner path.
        if (hasFirstShow) MediationSdk.reshowBanner(placementId);
        else MediationSdk.showBanner(placementId, pos == BannerPos.TOP ? MediationBannerPosition.Top : MediationBannerPosition.Bottom);
    }

    public void HideBanner()
    {
        canShow = false;
        if (hasInit) MediationSdk.hideBanner(placementId);
    }

    /// <summary>
    /// Clears canShow, so the replacement requested at the end stays unseen until asked for, and
    /// hasFirstShow, so that the next show passes a position through showBanner again.
    /// </summary>
    public void RemoveBanner()
    {
        canShow = false;
        if (!hasInit) return;
        hasFirstShow = false;
        MediationSdk.cleanBanner(placementId);
        TryLoad();
    }
}

/// <summary>The banner listener registered with the network; it calls the game's banner listener on the network's thread.</summary>
public sealed class MediationBannerListenerImpl(MediationBannerController controller) : IMediationBannerListener
{
    public readonly MediationBannerController controller = controller;

    public void onAdLoad(string unitId)
    {
        OrvexBase.Log("ss:banner ad load!");
        // Must precede the show below, which returns unless status is SUCCESS.
        controller.status = LoadingStatus.SUCCESS;
        Orvex.Log(OrvexEvent.BuildAdLoad(OrvexAdType.banner, unitId));
        if (controller.canShow) controller.ShowOrReShowBanner(controller.lastPos);
    }

    public void onAdLoadFail(string unitId, string code, string message)
    {
        OrvexBase.Log("ss:banner ad load!" + code + " " + message);
        controller.status = LoadingStatus.FAILED;
        Orvex.Log(OrvexEvent.BuildAdLoadFail(OrvexAdType.banner, unitId, code, message));
    }

    public void onAdImpress(string unitId, MediationCallbackInfo info)
    {
        OrvexBase.Log("ss:banner ad impress!");
        controller.hasFirstShow = true;
        Orvex.Log(MediationEventHelper.BuildAdShow(OrvexAdType.banner, unitId, info));
        controller.orvexBannerAdListener?.onAdImpress(unitId, info);
    }

    public void onAdClick(string unitId, MediationCallbackInfo info)
    {
        OrvexBase.Log("ss:banner ad click!");
        Orvex.Log(MediationEventHelper.BuildAdClick(OrvexAdType.banner, unitId, info));
        controller.orvexBannerAdListener?.onAdClick(unitId, info);
    }

    public void onAdAutoRefresh(string unitId, MediationCallbackInfo info) => OrvexBase.Log("ss:banner ad refresh!");

    public void onAdAutoRefreshFail(string unitId, string code, string message) => OrvexBase.Log("ss:banner ad refresh fail!");

    public void onAdClose(string unitId) => OrvexBase.Log("ss:banner ad close!");

    public void onAdCloseButtonTapped(string unitId, MediationCallbackInfo info) { }
}
