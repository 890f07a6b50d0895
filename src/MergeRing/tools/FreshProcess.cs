/// <summary>
/// Puts the game's process-wide values back to where a newly started process has them, so that
/// a headless run (a scenario, a simulated game) starts like a fresh install in a fresh process.
/// </summary>
public static class FreshProcess
{
    public static void reset()
    {
        GameState.CurrentState = StateList.None;
        Data.Score = 0;
        Data.Level = Data.INIT_LEVEL;
        Data.IsPassShow = false;
        Data.NoPPTimes = 0;
        FxPPCardManager.OnAdFinish = null;
        VibratorManager.ResetProcessState();
        OrvexNS.OrvexProcess.reset();
    }
}
