namespace OrvexNS;

/// <summary>
/// Readies the client SDK and its platform stand-ins from the game's settings before the first
/// scene loads: the analytics endpoints (or the embedded log server, started in the background),
/// the attribution stand-in and the simulated ad network.
/// </summary>
public static class OrvexDesktop
{
    /// <exception cref="ArgumentException">A setting is malformed or out of range; the message names it.</exception>
    public static OrvexLogServer Configure(Func<string, string?> get, string dataDirectory, Logger log, AdViewer defaultViewer, Task? startServerAfter = null)
    {
        var analytics = OrvexSettings.FromSettings(get);
        InstallTrack.settings = InstallTrackSettings.FromSettings(get);
        MediationSdk.settings = MediationSettings.FromSettings(get, defaultViewer);
        return OrvexLogServer.StartForGame(dataDirectory, analytics, log, startServerAfter);
    }

    /// <summary>As above, for <paramref name="runtime"/>'s session, whichever runtime is current.</summary>
    public static OrvexLogServer Configure(Runtime runtime, Func<string, string?> get, string dataDirectory, Logger log, AdViewer defaultViewer)
    {
        using var scope = runtime.MakeCurrent();
        return Configure(get, dataDirectory, log, defaultViewer);
    }
}
