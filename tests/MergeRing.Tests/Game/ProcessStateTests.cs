/*
 * Checks that static game state does not leak between sessions that share a process. Each table
 * row pairs an action that changes one value with a test for its start value. The theory applies
 * the change in one session, looks at the value from a second session nested inside it, changes it
 * again, and looks once more from a bare host after the first has closed. That covers both the
 * reset at a session's start and the one at its end.
 */
using FxNS;

namespace MergeRing.Tests.Game;

/// <summary>
/// A session in a process that has already played, or is playing another, starts like a new
/// process: every value of the game is at its start value, whichever other session changed it.
/// </summary>
public sealed class ProcessStateTests
{
    /// <summary>
    /// Static, because the rows of the static table subscribe CountPulse and read the count through
    /// PlaysNoListener.
    /// </summary>
    private static int _pulses;
    private static void CountPulse(HapticTypes _) => _pulses++;

    /// <summary>
    /// The delegates run inside the theory, not when the table is built, so they act on the session
    /// that is current then.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> Values => new()
    {
        { "score", () => Data.Score = 500, () => Data.Score == 0 },
        { "level", () => Data.Level = 9, () => Data.Level == Data.INIT_LEVEL },
        { "reward panel flag", () => Data.IsPassShow = true, () => !Data.IsPassShow },
        { "balls since the last reward panel", () => Data.NoPPTimes = 4, () => Data.NoPPTimes == 0 },
        { "game state", GameState.GameOver, () => GameState.IsStateNone },
        { "haptics switch read once per process", () => VibratorManager.VibratorEnable = false, () => VibratorManager.VibratorEnable },
        { "pulse listeners", () => global::Haptics.PulsePlayed += CountPulse, () => PlaysNoListener() },
        { "advert facade", () => Wake<VantorAdvertisement>(), () => VantorAdvertisement.instance == null },
        { "cash-out bridge", () => Wake<FxPPCardManager>(), () => FxPPCardManager.Instance == null },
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
            // Guards the row itself: a change without effect would make the later checks pass for
            // nothing.
            Assert.False(isFresh(), $"{value}: the change did not take");
            using (GameTestHost.Start()) Assert.True(isFresh(), $"{value} was carried into the next run");
            // The nested session has reset the value, so it is changed again to give the outer
            // session something to clean up.
            change();
        }
        // Looked at from a bare runtime, which resets nothing itself.
        using (new TestHost()) Assert.True(isFresh(), $"{value} outlived the run that changed it");
    }

    /// <summary>
    /// Adds the component to a new object of the current runtime, so that it can register itself as
    /// the static instance the row looks at.
    /// </summary>
    private static void Wake<T>() where T : Component, new()
    {
        var runtime = Runtime.Current;
        using (runtime.Build()) new GameObject(runtime, typeof(T).Name).AddComponent<T>();
    }

    /// <summary>
    /// Fires a real pulse and sees whether CountPulse hears it; the count is zeroed first because
    /// earlier pulses may have raised it.
    /// </summary>
    private static bool PlaysNoListener()
    {
        _pulses = 0;
        global::Haptics.Haptic(HapticTypes.Selection);
        return _pulses == 0;
    }
}
