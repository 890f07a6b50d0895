/*
 * Turns the advert SDK's callbacks into changes on the VantorAdvertisement facade. The facade's
 * Start registers one rewarded-video and one interstitial listener, both holding that facade. A
 * start callback sets the time scale to 0 and the matching close callback sets it back to 1, so
 * the two must come in pairs. Closing a rewarded video also settles the ticket left by HoldReward
 * and delays interstitials.
 */
using FxNS;
using OrvexNS;

public sealed partial class VantorAdvertisement
{
    /// <summary>Rewarded-video callbacks: game time stops while a video plays; a video watched to the end grants the pending reward.</summary>
    public sealed class DemoRewardListener : OrvexRewardedVideoListener
    {
        public readonly VantorAdvertisement demo;

        public DemoRewardListener(VantorAdvertisement demo) => this.demo = demo;

        public void onRewardedVideoAdPlayStart(string adEntry, MediationCallbackInfo info)
        {
            demo.Runtime.Log.Info("show reward start " + adEntry);
            demo.Runtime.Time.TimeScale = 0;
            // Raises advertShown with the kind and entry joined, for example "reward:wheel".
            demo.Reported("reward", adEntry);
        }

        public void onRewardedVideoAdPlayFail(string adEntry, string code, string message) =>
            demo.Runtime.Log.Info("show reward error " + adEntry);

        public void onRewardedVideoAdPlayClosed(string adEntry, bool isReward, MediationCallbackInfo info)
        {
            demo.Runtime.Time.TimeScale = 1;
            demo.Runtime.Log.Info("show reward close " + adEntry);
            // Set whether or not the video was watched to the end. Update subtracts each frame's
            // delta and ShowInter refuses while the value is above 0: at 0.5 s a frame, ten
            // updates take 5 to 0.
            if (IsAlive(demo)) demo._disableInterTimer = INTER_GUARD;
            if (isReward)
            {
                var ticket = demo._pendingReward;
                // Cleared before Redeem, so a reward action that asks for another video neither
                // cancels this ticket nor loses the new one.
                demo._pendingReward = null;
                // Null when no ticket is held, as the centre's own advert hook shows videos
                // without setting one.
                ticket?.Redeem();
                FxSdk.CollectAdFinish(true);
            }
            // Refreshes the flags now and restarts the 3 s polling interval.
            demo.UpdateFullScreenAvailable();
        }

        public void onRewardedVideoAdPlayClicked(string adEntry, MediationCallbackInfo info) =>
            demo.Runtime.Log.Info("show reward click " + adEntry);
    }

    /// <summary>Interstitial callbacks: game time stops while one is up.</summary>
    public sealed class DemoInterListener : OrvexInterstitialAdListener
    {
        public readonly VantorAdvertisement demo;

        public DemoInterListener(VantorAdvertisement demo) => this.demo = demo;

        public void onInterstitialAdShow(string adEntry, MediationCallbackInfo info)
        {
            demo.Runtime.Log.Info("show Interstitial with " + adEntry);
            demo.Runtime.Time.TimeScale = 0;
            demo.Reported("inter", adEntry);
        }

        public void onInterstitialAdClose(string adEntry, MediationCallbackInfo info)
        {
            demo.Runtime.Log.Info("Interstitial dismiss " + adEntry);
            demo.Runtime.Time.TimeScale = 1;
            demo.UpdateFullScreenAvailable();
        }

        public void onInterstitialAdClick(string adEntry, MediationCallbackInfo info) =>
            demo.Runtime.Log.Info("Interstitial click " + adEntry);
    }
}

/// <summary>A rewarded-video listener that only passes the reward flag on to the cash-out centre (the centre's demo scene).</summary>
public sealed class TestRewardListener : OrvexRewardedVideoListener
{
    public void onRewardedVideoAdPlayStart(string adEntry, MediationCallbackInfo info) { }

    public void onRewardedVideoAdPlayFail(string adEntry, string code, string message) { }

    /// <summary>
    /// An abandoned video is reported too, as false.
    /// </summary>
    public void onRewardedVideoAdPlayClosed(string adEntry, bool isReward, MediationCallbackInfo info) => FxSdk.CollectAdFinish(isReward);

    public void onRewardedVideoAdPlayClicked(string adEntry, MediationCallbackInfo info) { }
}
