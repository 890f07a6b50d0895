namespace OrvexNS;

public enum LoadingStatus { LOADING = 0, SUCCESS = 1, FAILED = 2, UNKNOW = 3 }

public enum BannerPos { TOP = 0, BOTTOM = 1 }

public enum Adtype { REWARD = 0, INTER = 1, BANNER = 2 }

/// <summary>The game's listener for rewarded videos; every call arrives on the main thread, one frame after the network's.</summary>
public interface OrvexRewardedVideoListener
{
    void onRewardedVideoAdPlayStart(string adEntry, MediationCallbackInfo info);
    void onRewardedVideoAdPlayFail(string adEntry, string code, string message);
    void onRewardedVideoAdPlayClosed(string adEntry, bool isReward, MediationCallbackInfo info);
    void onRewardedVideoAdPlayClicked(string adEntry, MediationCallbackInfo info);
}

/// <summary>The game's listener for interstitials; every call arrives on the main thread, one frame after the network's.</summary>
public interface OrvexInterstitialAdListener
{
    void onInterstitialAdShow(string adEntry, MediationCallbackInfo info);
    void onInterstitialAdClose(string adEntry, MediationCallbackInfo info);
    void onInterstitialAdClick(string adEntry, MediationCallbackInfo info);
}

/// <summary>
/// The game's listener for the banner. Unlike the full-screen listeners it is called at once on
/// the network's own thread, so it must not touch the scene.
/// </summary>
public interface OrvexBannerAdListener
{
    void onAdImpress(string unitId, MediationCallbackInfo info);
    void onAdClick(string unitId, MediationCallbackInfo info);
}
