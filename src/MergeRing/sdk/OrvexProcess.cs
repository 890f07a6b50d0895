namespace OrvexNS;

/// <summary>The client SDK's process-wide values and those of its platform stand-ins, put back to where a new process has them.</summary>
public static class OrvexProcess
{
    public static void ResetProcessState()
    {
        Orvex.instance = null;
        Orvex.config = null;
        OrvexConfig.configLoader = null;
        OrvexConfig.configCallback = null;
        OrvexBase.debug = false;
        OrvexBase.clock = TimeProvider.System;
        OrvexBase.Detach();
        OrvexLogItem.ResetIndex();
        OrvexAnalytics.Reset();
        OrvexHeartbeat.Reset();
        OrvexAd.Reset();
        AttributionHelper.Reset();
        AttributionSdkHelper.ResetSdkInstance();
        InstallTrack.Reset();
        MediationSdk.Reset();
        AdvertScreen.ResetBannerPixels();
    }
}
