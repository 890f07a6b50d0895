using FxNS;

/// <summary>
/// Puts the game's process-wide values back to where a newly started process has them, so that
/// a headless run (a scenario, a simulated game, a test) starts like a fresh install in a fresh
/// process. Every owner of process-wide state has one <c>ResetProcessState</c>; a new owner adds
/// its call here, one line, and every caller picks it up.
/// </summary>
public static class FreshProcess
{
    public static void reset()
    {
        GameState.ResetProcessState();
        Data.ResetProcessState();
        VibratorManager.ResetProcessState();
        Haptics.ResetProcessState();
        FxPPCardManager.ResetProcessState();
        FxSdk.ResetProcessState();
        FxBase.ResetProcessState();
        FxLanguage.ResetProcessState();
        PayPalPointManager.ResetProcessState();
        VantorAdvertisement.ResetProcessState();
        OrvexNS.OrvexProcess.ResetProcessState();
    }
}
