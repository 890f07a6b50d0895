/*
 * Runs interstitials for one placement through the load, show, close and reload cycle of
 * MediationFullScreenController. Init registers the listener but requests no load; that starts
 * when TryLoad is called. ShowInter leaves the entry name on the listener, whose callbacks update
 * status and isPlaying on the network's thread and pass game-facing events through
 * OrvexMainThread.NextFrame. The close event then runs PlayClosed, which lifts the playing block
 * and asks for the next advert.
 */
namespace OrvexNS;

/// <summary>Keeps one interstitial loaded and shows it.</summary>
public sealed class MediationInterController : MediationFullScreenController
{
    public OrvexInterstitialAdListener? orvexInterstitialAdListener;
    public readonly MediationInterstitialListenerImpl interImpl;

    public MediationInterController() => interImpl = new MediationInterstitialListenerImpl(this);

    protected override string prefix => "[inter]";

    protected override string kind => "inter";

    public void Init(string? id)
    {
        if (!InitPlacement(id)) return;
        MediationSdk.setInterstitialListener(interImpl);
    }

    protected override void LoadPlacement() => MediationSdk.loadInterstitial(placementId, new Dictionary<string, string>());

    /// <summary>
    /// Asks the SDK because status cannot answer this: it still reads SUCCESS after a loaded advert
    /// has been shown, until the next load starts.
    /// </summary>
    public bool HasInter() => hasInit && MediationSdk.hasInterstitialReady(placementId);

    public void ShowInter(string adEntry)
    {
        if (!hasInit) return;
        interImpl.adEntry = adEntry;
        MediationSdk.showInterstitial(placementId);
    }
}

/// <summary>The interstitial listener registered with the network, on its thread.</summary>
public sealed class MediationInterstitialListenerImpl(MediationInterController controller) : IMediationInterstitialListener
{
    public readonly MediationInterController controller = controller;
    public volatile string adEntry = "";

    public void onInterstitialAdLoad(string unitId)
    {
        OrvexBase.Log("[inter]Interstitial ad load!" + unitId);
        controller.status = LoadingStatus.SUCCESS;
        Orvex.Log(OrvexEvent.BuildAdLoad(OrvexAdType.interstitial, unitId));
    }

    public void onInterstitialAdLoadFail(string unitId, string code, string message)
    {
        OrvexBase.Log("[inter]onInterstitialAdLoadFail " + unitId + " " + code + " " + message);
        controller.status = LoadingStatus.FAILED;
        Orvex.Log(OrvexEvent.BuildAdLoadFail(OrvexAdType.interstitial, unitId, code, message));
    }

    public void onInterstitialAdShow(string unitId, MediationCallbackInfo info)
    {
        OrvexBase.Log("[inter]Interstitial ad show!" + unitId);
        // Set at once rather than in the queued step, so a TryLoad during the wait for the next
        // frame is already refused.
        controller.isPlaying = true;
        Orvex.Log(MediationEventHelper.BuildAdShow(OrvexAdType.interstitial, unitId, info));
        // Copied now: a ShowInter before the queued step runs may replace adEntry, and this event
        // must keep its own name.
        string entry = adEntry;
        OrvexMainThread.NextFrame(() =>
        {
            // Looked up when the step runs, so a listener replaced or destroyed in the meantime is
            // not called.
            var listener = controller.orvexInterstitialAdListener;
            if (OrvexMainThread.IsLive(listener)) listener!.onInterstitialAdShow(entry, info);
        });
    }

    /// <summary>
    /// The game's interstitial listener has no method for this event, so it ends in the log and
    /// leaves isPlaying unchanged.
    /// </summary>
    public void onInterstitialAdFailedToShow(string unitId) => OrvexBase.Log("[inter]Interstitial ad show fail!" + unitId);

    public void onInterstitialAdClose(string unitId, MediationCallbackInfo info)
    {
        OrvexBase.Log("[inter]Interstitial ad close!");
        string entry = adEntry;
        OrvexMainThread.NextFrame(() =>
        {
            // Runs ahead of the listener test, so the next load is attempted even when the game
            // has no live listener.
            controller.PlayClosed();
            var listener = controller.orvexInterstitialAdListener;
            if (OrvexMainThread.IsLive(listener)) listener!.onInterstitialAdClose(entry, info);
        });
    }

    public void onInterstitialAdClick(string unitId, MediationCallbackInfo info)
    {
        OrvexBase.Log("[inter]Interstitial ad click!");
        Orvex.Log(MediationEventHelper.BuildAdClick(OrvexAdType.interstitial, unitId, info));
        string entry = adEntry;
        OrvexMainThread.NextFrame(() =>
        {
            var listener = controller.orvexInterstitialAdListener;
            if (OrvexMainThread.IsLive(listener)) listener!.onInterstitialAdClick(entry, info);
        });
    }

    public void onInterstitialAdStartPlayingVideo(string unitId, MediationCallbackInfo info) => OrvexBase.Log("[inter]Interstitial play video!" + unitId);

    public void onInterstitialAdEndPlayingVideo(string unitId, MediationCallbackInfo info) => OrvexBase.Log("[inter]Interstitial play video end!" + unitId);

    public void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message) => OrvexBase.Log("[inter]Interstitial fail to play video!" + unitId);
}
