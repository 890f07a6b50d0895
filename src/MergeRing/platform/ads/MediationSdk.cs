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

    /// <summary>The set-up of one session's network.</summary>
    private sealed class Setup
    {
        public SimulatedNetwork? network;
        public IMediationRewardedVideoListener? rewardListener;
        public IMediationInterstitialListener? interListener;
        public IMediationBannerListener? bannerListener;
        public MediationSettings settings = new();
        public string channel = "";
        public bool logDebug;
        public MediationConsent consent = MediationConsent.Nonpersonalized;
    }

    private static Setup S => Runtime.Current.Services.Get<Setup>();

    /// <summary>How the current session's network behaves; set before <see cref="initSDK"/> (the command line, tests).</summary>
    public static MediationSettings settings { get => S.settings; set => S.settings = value; }

    /// <summary>Sets how the network of <paramref name="runtime"/>'s session behaves.</summary>
    public static void Configure(Runtime runtime, MediationSettings settings) => runtime.Services.Get<Setup>().settings = settings;

    public static string channel => S.channel;
    public static bool logDebug => S.logDebug;
    public static MediationConsent consent => S.consent;

    /// <summary>The live network of the current session, once initialised.</summary>
    public static SimulatedNetwork? Network => Runtime.CurrentOrNull?.Services.Find<Setup>()?.network is { } n && Component.IsAlive(n) ? n : null;

    public static void setChannel(string text) => S.channel = text;

    public static void setLogDebug(bool debug) => S.logDebug = debug;

    public static void setGDPRLevel(MediationConsent level) => S.consent = level;

    /// <summary>Starts the network on the engine of the calling (main) thread; a second call does nothing.</summary>
    public static void initSDK(string appId, string appKey)
    {
        _ = appKey;
        if (Network is not null) return;
        var runtime = Runtime.Current;
        var s = S;
        var go = new GameObject(runtime, "MediationNetwork");
        runtime.KeepAcrossLoads(go);
        var n = go.AddComponent<SimulatedNetwork>();
        n.Begin(s.settings, runtime.Random.Seed, runtime.App.Region);
        n.rewardListener = s.rewardListener;
        n.interListener = s.interListener;
        n.bannerListener = s.bannerListener;
        go.AddComponent<AdvertScreen>();
        s.network = n;
        if (s.logDebug) runtime.Log.Info($"mediation: app {appId} on channel {s.channel}, fill rate {s.settings.FillRate}, viewer {s.settings.Viewer}");
    }

    public static void setRewardedListener(IMediationRewardedVideoListener listener)
    {
        S.rewardListener = listener;
        if (Network is { } n) n.rewardListener = listener;
    }

    public static void setInterstitialListener(IMediationInterstitialListener listener)
    {
        S.interListener = listener;
        if (Network is { } n) n.interListener = listener;
    }

    public static void setBannerListener(IMediationBannerListener listener)
    {
        S.bannerListener = listener;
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
}
