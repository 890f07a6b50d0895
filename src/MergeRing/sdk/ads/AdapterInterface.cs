/*
 * Lets the advert front drive rewarded, interstitial and banner adverts through one set of calls;
 * MediationAdapter implements it, with Init setting up the network and Update, called repeatedly,
 * running the timed reload.
 */
namespace OrvexNS;

/// <summary>What the advert front needs of a mediation adapter.</summary>
public interface AdapterInterface
{
    void Init(OrvexConfig config);
    void Update();
    void SetOrvexRewardListener(OrvexRewardedVideoListener? listener);
    void SetOrvexInterstitialAdListener(OrvexInterstitialAdListener? listener);
    void SetOrvexBannerAdListener(OrvexBannerAdListener? listener);
    bool HasReward();
    void ShowReward(string adEntry);
    bool HasInter();
    void ShowInter(string adEntry);
    void ShowOrReShowBanner(BannerPos pos);
    void HideBanner();
    void RemoveBanner();
    Dictionary<string, string> GetLoadingStatusSummary();
}
