namespace OrvexNS;

/// <summary>
/// The advert front the game calls: is a rewarded video ready, show it under an entry name, show
/// an interstitial, show or hide the bottom banner. Listeners may be set before the SDK starts;
/// until then the has-calls answer false and full-screen shows do nothing, while a banner request
/// is remembered and carried out once the banner has loaded.
/// </summary>
public sealed class OrvexAd
{
    public readonly AdapterInterface adapter = new MediationAdapter();

    /// <summary>The advert layer of the current session, made on first use (from any of its threads, once).</summary>
    public static OrvexAd instance => Runtime.Current.Services.Get<OrvexAd>();

    public static void InitWithConfig(OrvexConfig config) => instance.adapter.Init(config);

    public static void Update() => instance.adapter.Update();

    public static bool HasReward() => instance.adapter.HasReward();

    public static void ShowReward(string adEntry) => instance.adapter.ShowReward(adEntry);

    public static bool HasInterstitial() => instance.adapter.HasInter();

    public static void ShowInterstitial(string adEntry) => instance.adapter.ShowInter(adEntry);

    public static void ShowBanner(BannerPos pos) => instance.adapter.ShowOrReShowBanner(pos);

    public static void HideBanner() => instance.adapter.HideBanner();

    public static void RemoveBanner() => instance.adapter.RemoveBanner();

    public static void SetOrvexRewardedVideoListener(OrvexRewardedVideoListener? l) => instance.adapter.SetOrvexRewardListener(l);

    public static void SetOrvexInterstitialAdListener(OrvexInterstitialAdListener? l) => instance.adapter.SetOrvexInterstitialAdListener(l);

    public static void SetOrvexBannerAdListener(OrvexBannerAdListener? l) => instance.adapter.SetOrvexBannerAdListener(l);

    public static Dictionary<string, string> GetLoadingStatusSummary() => instance.adapter.GetLoadingStatusSummary();
}
