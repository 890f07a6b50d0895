/*
 * Takes a rewarded video from load request to reward report for one placement. Init registers the
 * listener and the placement's settings; loading is left to the inherited TryLoad. ShowReward sets
 * the entry name and starts the video, then the listener updates isPlaying and status on the
 * network's thread and queues the game's callbacks for the main thread. The close callback does
 * two jobs there: through PlayClosed it frees the controller to load the next video, and it
 * reports isReward to the game.
 */
namespace OrvexNS;

/// <summary>Keeps one rewarded video loaded and plays it.</summary>
public sealed class MediationRewardController : MediationFullScreenController
{
    public OrvexRewardedVideoListener? orvexRewardedVideoListener;
    public readonly MediationRewardedVideoListenerImpl rewardImpl;

    public MediationRewardController() => rewardImpl = new MediationRewardedVideoListenerImpl(this);

    protected override string prefix => "[reward]";

    protected override string kind => "reward";

    public void Init(string? id)
    {
        // No SDK call is made for an id that InitPlacement refuses: null or "abc" (3 characters)
        // ends here, "abcd" goes on.
        if (!InitPlacement(id)) return;
        MediationSdk.setRewardedListener(rewardImpl);
        MediationSdk.addRewardedSetting(placementId, new Dictionary<string, string>());
    }

    protected override void LoadPlacement() => MediationSdk.loadRewarded(placementId, new Dictionary<string, string>());

    /// <summary>The network's own readiness answer; the stored status is not consulted.</summary>
    public bool HasReward() => hasInit && MediationSdk.hasRewardedReady(placementId);

    /// <summary>Plays the video under <paramref name="adEntry"/>; callers check readiness first.</summary>
    public void ShowReward(string adEntry)
    {
        if (!hasInit) return;
        // Must be set before the video starts, since the listener reads it from the network's
        // thread and could otherwise report the previous entry.
        rewardImpl.adEntry = adEntry;
        MediationSdk.showRewarded(placementId);
    }
}

/// <summary>The rewarded-video listener registered with the network, on its thread.</summary>
public sealed class MediationRewardedVideoListenerImpl(MediationRewardController controller) : IMediationRewardedVideoListener
{
    public readonly MediationRewardController controller = controller;

    /// <summary>The entry of the video being shown; every game callback of that video reports it.</summary>
    public volatile string adEntry = "";

    public void onRewardedVideoAdLoaded(string unitId)
    {
        OrvexBase.Log("[reward]Reward had load " + unitId);
        // Only LOADING makes TryLoad skip on status, so both this value and FAILED allow another
        // request.
        controller.status = LoadingStatus.SUCCESS;
        Orvex.Log(OrvexEvent.BuildAdLoad(OrvexAdType.reward, unitId));
    }

    public void onRewardedVideoAdLoadFail(string unitId, string code, string message)
    {
        OrvexBase.Log("[reward]onRewardedVideoAdLoadFail " + unitId + " " + code + " " + message);
        controller.status = LoadingStatus.FAILED;
        Orvex.Log(OrvexEvent.BuildAdLoadFail(OrvexAdType.reward, unitId, code, message));
    }

    public void onRewardedVideoAdPlayStart(string unitId, MediationCallbackInfo info)
    {
        OrvexBase.Log("[reward]Reward play start!" + unitId);
        // Written straight away, because leaving it to the queued step would let a TryLoad in
        // between ask for a new video while this one plays.
        controller.isPlaying = true;
        Orvex.Log(MediationEventHelper.BuildAdShow(OrvexAdType.reward, unitId, info));
        string entry = adEntry;
        OrvexMainThread.NextFrame(() =>
        {
            var listener = controller.orvexRewardedVideoListener;
            if (OrvexMainThread.IsLive(listener)) listener!.onRewardedVideoAdPlayStart(entry, info);
        });
    }

    /// <summary>
    /// The end of playback does not clear isPlaying: TryLoad keeps skipping until the close step.
    /// </summary>
    public void onRewardedVideoAdPlayEnd(string unitId, MediationCallbackInfo info) => OrvexBase.Log("[reward]Reward play end!" + unitId);

    /// <summary>
    /// Passes the code and message on to the game but does not touch isPlaying, which is set back
    /// to false in PlayClosed.
    /// </summary>
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
    {
        OrvexBase.Log("[reward]Reward play fail!" + unitId);
        string entry = adEntry;
        OrvexMainThread.NextFrame(() =>
        {
            var listener = controller.orvexRewardedVideoListener;
            if (OrvexMainThread.IsLive(listener)) listener!.onRewardedVideoAdPlayFail(entry, code, message);
        });
    }

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, MediationCallbackInfo info)
    {
        OrvexBase.Log("[reward]Reward play close!" + unitId + " " + (isReward ? "True" : "False"));
        string entry = adEntry;
        OrvexMainThread.NextFrame(() =>
        {
            // Comes first so that the reload has been attempted by the time the listener runs, and
            // also when no listener is live.
            controller.PlayClosed();
            var listener = controller.orvexRewardedVideoListener;
            if (OrvexMainThread.IsLive(listener)) listener!.onRewardedVideoAdPlayClosed(entry, isReward, info);
        });
    }

    public void onRewardedVideoAdPlayClicked(string unitId, MediationCallbackInfo info)
    {
        OrvexBase.Log("[reward]Reward play click!" + unitId);
        Orvex.Log(MediationEventHelper.BuildAdClick(OrvexAdType.reward, unitId, info));
        string entry = adEntry;
        OrvexMainThread.NextFrame(() =>
        {
            var listener = controller.orvexRewardedVideoListener;
            if (OrvexMainThread.IsLive(listener)) listener!.onRewardedVideoAdPlayClicked(entry, info);
        });
    }

    /// <summary>
    /// The reward outcome reaches the game as isReward of the close callback; granting from here as
    /// well could pay one video twice.
    /// </summary>
    public void onReward(string unitId, MediationCallbackInfo info) { }
}
