/// <summary>
/// Stand-in for the ad-mediation SDK's API: set-up, and load, readiness, show, hide for rewarded
/// videos, interstitials and the banner. It drives the <see cref="SimulatedNetwork"/>, which calls
/// the registered listeners back on a thread of its own. Before <see cref="initSDK"/> nothing is
/// ready and every request is ignored.
/// </summary>
public static class MediationSdk
{
    /// <summary>The banner extras entry holding (width, height) in pixels.</summary>
    public const string BANNER_SIZE = "banner_size";

    private static SimulatedNetwork? network;
    private static IMediationRewardedVideoListener? rewardListener;
    private static IMediationInterstitialListener? interListener;
    private static IMediationBannerListener? bannerListener;

    /// <summary>How the network behaves; set before <see cref="initSDK"/> (the command line, tests).</summary>
    public static MediationSettings settings = new();

    public static string channel { get; private set; } = "";
    public static bool logDebug { get; private set; }
    public static MediationConsent consent { get; private set; } = MediationConsent.Nonpersonalized;

    /// <summary>The live network, once initialised.</summary>
    public static SimulatedNetwork? Network => Component.IsAlive(network) ? network : null;

    public static void setChannel(string text) => channel = text;

    public static void setLogDebug(bool debug) => logDebug = debug;

    public static void setGDPRLevel(MediationConsent level) => consent = level;

    /// <summary>Starts the network on the engine of the calling (main) thread; a second call does nothing.</summary>
    public static void initSDK(string appId, string appKey)
    {
        _ = appKey;
        if (Network is not null) return;
        var runtime = Runtime.Current;
        var go = new GameObject(runtime, "MediationNetwork");
        runtime.KeepAcrossLoads(go);
        var n = go.AddComponent<SimulatedNetwork>();
        n.Begin(settings, runtime.Random.Seed, runtime.App.Region);
        n.rewardListener = rewardListener;
        n.interListener = interListener;
        n.bannerListener = bannerListener;
        go.AddComponent<AdvertScreen>();
        network = n;
        if (logDebug) runtime.Log.Info($"mediation: app {appId} on channel {channel}, fill rate {settings.FillRate}, viewer {settings.Viewer}");
    }

    public static void setRewardedListener(IMediationRewardedVideoListener listener)
    {
        rewardListener = listener;
        if (Network is { } n) n.rewardListener = listener;
    }

    public static void setInterstitialListener(IMediationInterstitialListener listener)
    {
        interListener = listener;
        if (Network is { } n) n.interListener = listener;
    }

    public static void setBannerListener(IMediationBannerListener listener)
    {
        bannerListener = listener;
        if (Network is { } n) n.bannerListener = listener;
    }

    /// <summary>Extra settings of a rewarded placement; the simulated network has none to honour.</summary>
    public static void addRewardedSetting(string placementId, Dictionary<string, string> extras) { _ = (placementId, extras); }

    public static bool hasRewardedReady(string placementId) => Network?.IsReady(placementId) == true;

    public static void loadRewarded(string placementId, Dictionary<string, string> extras) => Network?.Load(placementId, EcpmTable.Kind.Rewarded);

    public static void showRewarded(string placementId) => Network?.Show(placementId, EcpmTable.Kind.Rewarded);

    public static bool hasInterstitialReady(string placementId) => Network?.IsReady(placementId) == true;

    public static void loadInterstitial(string placementId, Dictionary<string, string> extras) => Network?.Load(placementId, EcpmTable.Kind.Interstitial);

    public static void showInterstitial(string placementId) => Network?.Show(placementId, EcpmTable.Kind.Interstitial);

    public static void loadBanner(string placementId, Dictionary<string, object> extras)
    {
        if (Network is not { } n) return;
        if (extras.TryGetValue(BANNER_SIZE, out object? size) && size is (int w, int h)) n.SetBannerSize(w, h);
        n.Load(placementId, EcpmTable.Kind.Banner);
    }

    public static void showBanner(string placementId, MediationBannerPosition position) => Network?.ShowBanner(placementId, position);

    public static void reshowBanner(string placementId) => Network?.ShowBanner(placementId, null);

    public static void hideBanner(string placementId) => Network?.HideBanner(placementId);

    public static void cleanBanner(string placementId) => Network?.CleanBanner(placementId);

    /// <summary>Forgets the network and its listeners, as a new process would.</summary>
    public static void Reset()
    {
        network = null;
        settings = new();
        rewardListener = null;
        interListener = null;
        bannerListener = null;
        channel = "";
        logDebug = false;
        consent = MediationConsent.Nonpersonalized;
    }
}
