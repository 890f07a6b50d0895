/*
 * Records advert callbacks so that tests can check their order, frame and thread. Install creates
 * the component and registers it for the rewarded, interstitial and banner roles. Full-screen
 * callbacks go through Full, which notes the reward controller's state before handing over to Add;
 * banner callbacks go straight to Add. Calls and Names give tests copies of the recorded list.
 */
using OrvexNS;

namespace MergeRing.Tests.Sdk;

/// <summary>A game-side advert listener on a scene object: every call with its frame and thread.</summary>
public sealed class RecordingAdListener : Component, OrvexRewardedVideoListener, OrvexInterstitialAdListener, OrvexBannerAdListener
{
    /// <summary>
    /// Guarded by a lock on itself, because callbacks can arrive on a different thread from the one
    /// reading the list.
    /// </summary>
    private readonly List<(string Call, long Frame, int Thread)> calls = [];

    /// <summary>The game's time scale and the reward controller's state at each full-screen call.</summary>
    public readonly List<(string Call, bool Playing, LoadingStatus Status)> seen = [];

    /// <summary>
    /// Returns a new list made under the lock, so a test can enumerate it while further callbacks
    /// arrive.
    /// </summary>
    public List<(string Call, long Frame, int Thread)> Calls
    {
        get { lock (calls) return [.. calls]; }
    }

    public List<string> Names => Calls.Select(c => c.Call).ToList();

    /// <summary>
    /// The component is created inside a Build scope, and one instance serves all three roles, so
    /// the calls share a single ordered list. Call it before the adverts whose callbacks are
    /// wanted.
    /// </summary>
    public static RecordingAdListener Install(Runtime runtime)
    {
        RecordingAdListener listener;
        using (runtime.Build()) listener = new GameObject(runtime, "AdListener").AddComponent<RecordingAdListener>();
        OrvexAd.SetOrvexRewardedVideoListener(listener);
        OrvexAd.SetOrvexInterstitialAdListener(listener);
        OrvexAd.SetOrvexBannerAdListener(listener);
        return listener;
    }

    /// <summary>
    /// A frame of -1 means the callback came on a thread with no current runtime.
    /// </summary>
    private void Add(string call)
    {
        // Banner calls come on the network's thread, where no runtime is current.
        long frame = Runtime.CurrentOrNull?.Time.FrameCount ?? -1;
        lock (calls) calls.Add((call, frame, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Reads the controller's state during the callback itself, since it may have moved on by the
    /// time a test looks. The cast throws if the active adapter is not a MediationAdapter.
    /// </summary>
    private void Full(string call)
    {
        var reward = ((MediationAdapter)OrvexAd.instance.adapter).rewardCon;
        seen.Add((call, reward.isPlaying, reward.status));
        Add(call);
    }

    public void onRewardedVideoAdPlayStart(string adEntry, MediationCallbackInfo info) => Full($"start {adEntry}");
    public void onRewardedVideoAdPlayFail(string adEntry, string code, string message) => Full($"fail {adEntry} {code}");
    public void onRewardedVideoAdPlayClosed(string adEntry, bool isReward, MediationCallbackInfo info) => Full($"closed {adEntry} {isReward}");
    public void onRewardedVideoAdPlayClicked(string adEntry, MediationCallbackInfo info) => Full($"clicked {adEntry}");
    public void onInterstitialAdShow(string adEntry, MediationCallbackInfo info) => Full($"inter show {adEntry}");
    public void onInterstitialAdClose(string adEntry, MediationCallbackInfo info) => Full($"inter close {adEntry}");
    public void onInterstitialAdClick(string adEntry, MediationCallbackInfo info) => Full($"inter click {adEntry}");
    public void onAdImpress(string unitId, MediationCallbackInfo info) => Add($"banner impress {unitId}");
    public void onAdClick(string unitId, MediationCallbackInfo info) => Add($"banner click {unitId}");
}
