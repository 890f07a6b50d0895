using OrvexNS;

namespace FxNS;

/// <summary>The demo's rewarded-video listener: a closed video reports its reward flag to the cash-out centre; nothing else matters here.</summary>
public sealed class TestRewardListener : OrvexRewardedVideoListener
{
    public void onRewardedVideoAdPlayStart(string adEntry, MediationCallbackInfo info)
    {
    }

    public void onRewardedVideoAdPlayFail(string adEntry, string code, string message)
    {
    }

    public void onRewardedVideoAdPlayClosed(string adEntry, bool isReward, MediationCallbackInfo info) => FxSdk.CollectAdFinish(isReward);

    public void onRewardedVideoAdPlayClicked(string adEntry, MediationCallbackInfo info)
    {
    }
}
