namespace FxNS;

/// <summary>The device record the demo hands to <see cref="FxSdk.Init"/>.</summary>
public readonly record struct FxDemoStaticInfo(string gameName, string idfa, string deviceid);

/// <summary>
/// What the demo host asks of the in-house client SDK: rewarded videos, the analytics log, the
/// attribution callback and the device record. The demo scene supplies the implementation.
/// </summary>
public interface FxDemoClientSdk
{
    bool HasReward();

    void ShowReward(string adEntry);

    void Log(string eventName, Dictionary<string, string> param);

    /// <summary>Calls <paramref name="listener"/> once with the attribution network when it is known.</summary>
    void SetAttributionInfoListener(Action<string> listener);

    FxDemoStaticInfo GetStaticInfo();
}
