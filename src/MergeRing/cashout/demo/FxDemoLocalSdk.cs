using System.Text.Json;

namespace FxNS;

/// <summary>
/// The demo's client SDK on a desktop without an advert network: rewarded videos are the fake
/// advert, analytics records go to the log, and attribution arrives as an organic install a
/// moment after start, as the real attribution service would report a fresh install.
/// </summary>
public sealed class FxDemoLocalSdk : Component, FxDemoClientSdk
{
    public const string GAME_NAME = "mergering";
    public const string NETWORK = "organic";

    /// <summary>Seconds from start to the attribution answer.</summary>
    public float attributionDelay = 1;

    public FakeAd? fakeAd;

    private Action<string>? attributionListener;
    private float untilAttribution = -1;

    protected override void Start() => untilAttribution = attributionDelay;

    protected override void Update()
    {
        if (untilAttribution < 0) return;
        untilAttribution -= Runtime.Time.DeltaTime;
        if (untilAttribution >= 0) return;
        attributionListener?.Invoke(NETWORK);
    }

    public bool HasReward() => fakeAd is not null && !fakeAd.GameObject.ActiveSelf;

    public void ShowReward(string adEntry)
    {
        Runtime.Log.Info("demo advert for " + adEntry);
        fakeAd?.ShowAd();
    }

    public void Log(string eventName, Dictionary<string, string> param) =>
        Runtime.Log.Info("demo analytics " + eventName + " " + JsonSerializer.Serialize(param));

    public void SetAttributionInfoListener(Action<string> listener) => attributionListener = listener;

    public FxDemoStaticInfo GetStaticInfo() => new(GAME_NAME, "", Runtime.App.DeviceId);
}
