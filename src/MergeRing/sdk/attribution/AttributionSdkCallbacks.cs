using System.Text.Json;

namespace OrvexNS;

/// <summary>
/// Receives the attribution SDK's callbacks on the SDK object's child "InternalObject", on the
/// main thread. Only the conversion data is acted on; the other callbacks are logged.
/// </summary>
public sealed class AttributionSdkCallbacks : Component, IInstallTrackReceiver
{
    public void onConversionDataSuccess(string conversionData)
    {
        OrvexBase.DeviceLog("callback " + conversionData);
        try
        {
            AttributionSdkHelper.GetSdkInstance().Callback(InstallTrack.CallbackStringToDictionary(conversionData));
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Runtime.Log.Error("attribution: the conversion data can't be used: " + e.Message);
        }
    }

    public void onConversionDataFail(string error) => OrvexBase.DeviceLog("callback onConversionDataFail" + error);

    public void onAppOpenAttribution(string attributionData) => OrvexBase.DeviceLog("callback onAppOpenAttribution" + attributionData);

    public void onAppOpenAttributionFailure(string error) => OrvexBase.DeviceLog("callback error onAppOpenAttributionFailure" + error);
}
