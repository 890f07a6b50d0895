/// <summary>The rewarded-video callbacks of the mediation network; they may arrive on any thread.</summary>
public interface IMediationRewardedVideoListener
{
    /// <summary>
    /// Also raised at once when a load is requested for a placement that is already ready, so it
    /// doesn't prove a new fill.
    /// </summary>
    void onRewardedVideoAdLoaded(string unitId);
    void onRewardedVideoAdLoadFail(string unitId, string code, string message);
    void onRewardedVideoAdPlayStart(string unitId, MediationCallbackInfo info);
    void onRewardedVideoAdPlayEnd(string unitId, MediationCallbackInfo info);
    /// <summary>
    /// Code "4006" covers an unready placement, another advert still on screen, and the Fail
    /// viewer.
    /// </summary>
    void onRewardedVideoAdPlayFail(string unitId, string code, string message);
    /// <summary>
    /// Runs right after onReward in the same queued callback; closing a 15 s video at 10 s gives
    /// isReward false and no onReward.
    /// </summary>
    void onRewardedVideoAdPlayClosed(string unitId, bool isReward, MediationCallbackInfo info);
    void onRewardedVideoAdPlayClicked(string unitId, MediationCallbackInfo info);
    void onReward(string unitId, MediationCallbackInfo info);
}

/// <summary>The interstitial callbacks of the mediation network; they may arrive on any thread.</summary>
public interface IMediationInterstitialListener
{
    void onInterstitialAdLoad(string unitId);
    void onInterstitialAdLoadFail(string unitId, string code, string message);
    void onInterstitialAdShow(string unitId, MediationCallbackInfo info);
    void onInterstitialAdFailedToShow(string unitId);
    void onInterstitialAdClose(string unitId, MediationCallbackInfo info);
    void onInterstitialAdClick(string unitId, MediationCallbackInfo info);
    void onInterstitialAdStartPlayingVideo(string unitId, MediationCallbackInfo info);
    /// <summary>
    /// Raised once 5 s have elapsed, whatever VideoSeconds says; an earlier close skips it.
    /// </summary>
    void onInterstitialAdEndPlayingVideo(string unitId, MediationCallbackInfo info);
    void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message);
}

/// <summary>The banner callbacks of the mediation network; they may arrive on any thread.</summary>
public interface IMediationBannerListener
{
    void onAdLoad(string unitId);
    void onAdLoadFail(string unitId, string code, string message);
    /// <summary>
    /// Raised only when the visible placement changes: reshowing a visible banner is silent, while
    /// hiding and showing it again repeats the same record.
    /// </summary>
    void onAdImpress(string unitId, MediationCallbackInfo info);
    void onAdClick(string unitId, MediationCallbackInfo info);
    void onAdAutoRefresh(string unitId, MediationCallbackInfo info);
    void onAdAutoRefreshFail(string unitId, string code, string message);
    /// <summary>
    /// Comes from cleaning a placement, not from hiding it.
    /// </summary>
    void onAdClose(string unitId);
    void onAdCloseButtonTapped(string unitId, MediationCallbackInfo info);
}

/// <summary>
/// A reshow passes null instead, which keeps the last position.
/// </summary>
public enum MediationBannerPosition { Top, Bottom }

/// <summary>
/// Personalized is the zero value, so set-up names Nonpersonalized explicitly as its start.
/// </summary>
public enum MediationConsent { Personalized, Nonpersonalized }
