using System.Globalization;
using OrvexNS;

/// <summary>
/// The check scene's advert buttons: a rewarded video, an interstitial and the banner through
/// <see cref="OrvexAd"/>, each listener call printed to the log and shown under the buttons, so
/// the advert layer can be tried in the window on its own. A scene component, so calls that
/// arrive after the scene is gone are not delivered to it.
/// </summary>
public sealed class CheckAdverts : Component, OrvexRewardedVideoListener, OrvexInterstitialAdListener, OrvexBannerAdListener
{
    public const string REWARD_ENTRY = "check_reward";
    public const string INTER_ENTRY = "check_inter";

    /// <summary>The buttons' rectangles in pixels from the top-left, for scripted clicks.</summary>
    public static readonly Rect RewardButton = new(16, 352, 164, 40);
    public static readonly Rect InterButton = new(188, 352, 164, 40);
    public static readonly Rect BannerButton = new(360, 352, 164, 40);

    private readonly GuiStyle button = new() { FontSize = 20, Bold = true, Alignment = TextAnchor.MiddleCenter, Background = new Color(0.45f, 0.25f, 0.8f, 0.92f) };
    private readonly GuiStyle small = new() { FontSize = 18, TextColor = new Color(0.85f, 0.95f, 1f) };
    private readonly List<string> calls = [];
    private readonly object gate = new();
    private string shown = "adverts: tap a button";
    private bool bannerWanted;

    /// <summary>Every listener call so far, oldest first.</summary>
    public List<string> Calls
    {
        get { lock (gate) return [.. calls]; }
    }

    protected override void Start()
    {
        OrvexAd.SetOrvexRewardedVideoListener(this);
        OrvexAd.SetOrvexInterstitialAdListener(this);
        OrvexAd.SetOrvexBannerAdListener(this);
    }

    protected override void OnGui(ImmediateGui gui)
    {
        // The overlay draws over every canvas; under a full-screen advert it must neither show nor take taps.
        if (AdvertScreen.FullScreenUp) return;
        if (gui.Button(RewardButton, "Rewarded video", button)) ShowReward();
        if (gui.Button(InterButton, "Interstitial", button)) ShowInter();
        if (gui.Button(BannerButton, bannerWanted ? "Hide banner" : "Show banner", button)) ToggleBanner();
        string text;
        lock (gate) text = shown;
        gui.Label(new Rect(16, 396, 508, 24), text, small);
    }

    private void ShowReward()
    {
        if (OrvexAd.HasReward()) OrvexAd.ShowReward(REWARD_ENTRY);
        else Print("no rewarded video ready (" + OrvexAd.GetLoadingStatusSummary()["reward"] + ")");
    }

    private void ShowInter()
    {
        if (OrvexAd.HasInterstitial()) OrvexAd.ShowInterstitial(INTER_ENTRY);
        else Print("no interstitial ready (" + OrvexAd.GetLoadingStatusSummary()["inter"] + ")");
    }

    private void ToggleBanner()
    {
        bannerWanted = !bannerWanted;
        if (bannerWanted) OrvexAd.ShowBanner(BannerPos.BOTTOM);
        else OrvexAd.HideBanner();
    }

    /// <summary>Records a call; the banner's calls come on the network's thread, so only the lock and the log are touched.</summary>
    private void Print(string call)
    {
        lock (gate)
        {
            calls.Add(call);
            shown = call;
        }
        OrvexBase.DeviceLog("check: " + call);
    }

    private static string Revenue(MediationCallbackInfo info) =>
        info.network_name + " $" + info.publisher_revenue.ToString("0.#####", CultureInfo.InvariantCulture);

    public void onRewardedVideoAdPlayStart(string adEntry, MediationCallbackInfo info) => Print($"onRewardedVideoAdPlayStart({adEntry}, {Revenue(info)})");
    public void onRewardedVideoAdPlayFail(string adEntry, string code, string message) => Print($"onRewardedVideoAdPlayFail({adEntry}, {code}, {message})");
    public void onRewardedVideoAdPlayClosed(string adEntry, bool isReward, MediationCallbackInfo info) => Print($"onRewardedVideoAdPlayClosed({adEntry}, {(isReward ? "True" : "False")})");
    public void onRewardedVideoAdPlayClicked(string adEntry, MediationCallbackInfo info) => Print($"onRewardedVideoAdPlayClicked({adEntry})");
    public void onInterstitialAdShow(string adEntry, MediationCallbackInfo info) => Print($"onInterstitialAdShow({adEntry}, {Revenue(info)})");
    public void onInterstitialAdClose(string adEntry, MediationCallbackInfo info) => Print($"onInterstitialAdClose({adEntry})");
    public void onInterstitialAdClick(string adEntry, MediationCallbackInfo info) => Print($"onInterstitialAdClick({adEntry})");
    public void onAdImpress(string unitId, MediationCallbackInfo info) => Print($"onAdImpress({unitId}, {Revenue(info)})");
    public void onAdClick(string unitId, MediationCallbackInfo info) => Print($"onAdClick({unitId})");
}
