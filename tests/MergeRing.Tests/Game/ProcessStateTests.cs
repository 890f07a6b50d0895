using FxNS;

namespace MergeRing.Tests.Game;

/// <summary>
/// A run in a process that has already played starts like a new process: every process-wide value
/// of the game is back at its start value, whoever left it changed.
/// </summary>
public sealed class ProcessStateTests
{
    private static int _pulses;
    private static void CountPulse(HapticTypes _) => _pulses++;

    public static TheoryData<string, Action, Func<bool>> Values => new()
    {
        { "score", () => Data.Score = 500, () => Data.Score == 0 },
        { "level", () => Data.Level = 9, () => Data.Level == Data.INIT_LEVEL },
        { "reward panel flag", () => Data.IsPassShow = true, () => !Data.IsPassShow },
        { "balls since the last reward panel", () => Data.NoPPTimes = 4, () => Data.NoPPTimes == 0 },
        { "game state", GameState.GameOver, () => GameState.IsStateNone },
        { "haptics switch read once per process", () => VibratorManager.VibratorEnable = false, () => VibratorManager.VibratorEnable },
        { "pulse listeners", () => global::Haptics.PulsePlayed += CountPulse, () => PlaysNoListener() },
        { "cash-out centre status", () => FxSdk.fxStatus = FxStatus.FX_OPEN, () => FxSdk.fxStatus == FxStatus.NOT_INIT },
        { "cash-out log switch", () => FxBase.SetDebug(true), () => !FxBase.debug },
        { "cash-out language", () => FxLanguage.SetLanguage(FX_LANGUAGE.zh), () => FxLanguage.GetLanguage() == "en" },
        { "analytics endpoint", () => OrvexNS.OrvexAnalytics.SetEndpoints("http://127.0.0.1:9/track", "http://127.0.0.1:9/track"), () => OrvexNS.OrvexAnalytics.instance.postUrl == "" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_new_run_starts_with_the_value_a_new_process_has(string value, Action change, Func<bool> isFresh)
    {
        using (GameTestHost.Start())
        {
            change();
            Assert.False(isFresh(), $"{value}: the change did not take");
            using (GameTestHost.Start()) Assert.True(isFresh(), $"{value} was carried into the next run");
            change();
        }
        // Looked at from a bare runtime, which resets nothing itself.
        using (new TestHost()) Assert.True(isFresh(), $"{value} outlived the run that changed it");
    }

    private static bool PlaysNoListener()
    {
        _pulses = 0;
        global::Haptics.Haptic(HapticTypes.Selection);
        return _pulses == 0;
    }
}
