using System.Collections;

/// <summary>What receives the attribution SDK's callbacks: a component on the object named at initialisation.</summary>
public interface IInstallTrackReceiver
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>
/// The attribution SDK's own object: waits the configured real seconds (game pauses do not hold
/// it up), then delivers the conversion data to the receiver on the named object, or the failure
/// callback when no such object exists.
/// </summary>
public sealed class InstallTrackRunner : Component
{
    private InstallTrackSettings settings = new();
    private string target = "";

    internal void Begin(InstallTrackSettings settings, string callbackObject)
    {
        this.settings = settings;
        target = callbackObject;
        StartRoutine(Deliver());
    }

    private IEnumerator Deliver()
    {
        var (installTime, isFirstLaunch) = InstallTrack.FirstLaunch(Runtime.Prefs, DateTimeOffset.UtcNow);
        yield return new WaitForRealSeconds(settings.DelaySeconds);
        var receiver = Runtime.Find(target)?.GetComponent<IInstallTrackReceiver>();
        if (receiver is null)
        {
            Runtime.Log.Warning($"{InstallTrack.NAME}: no object \"{target}\" receives the conversion data");
            yield break;
        }
        receiver.onConversionDataSuccess(settings.ConversionData(installTime, isFirstLaunch));
    }
}
