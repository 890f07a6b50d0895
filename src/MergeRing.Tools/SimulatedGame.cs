/// <summary>
/// Plays one whole game of the real main scene in the headless host with an autoplayer, from a
/// fresh install to the game over, and tells how it went. Its game seed comes from the
/// simulation's seed and the game's index alone, so a game plays the same in any process.
/// </summary>
public static class SimulatedGame
{
    /// <summary>A game still going after this much play is stopped and marked as capped.</summary>
    public const double MAX_GAME_SECONDS = 2 * 3600;

    public static int seedOf(int seed, int index)
    {
        ulong z = ((ulong)(uint)seed << 32) | (uint)index;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>
    /// Plays game <paramref name="index"/>, under <paramref name="tuning"/> (the built-in tunables when null); with
    /// <paramref name="strict"/> the first error inside a frame is thrown out of it (tests).
    /// </summary>
    public static GameResult play(int seed, int index, string policy, string workDir, bool strict = false, GameTuning? tuning = null)
    {
        int gameSeed = seedOf(seed, index);
        string prefs = Path.Combine(workDir, $"prefs-{index}.json");
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions
            {
                App = new AppInfo
                {
                    DataDirectory = workDir,
                    ProductName = GameIdentity.PRODUCT_NAME,
                    PackageId = GameIdentity.PACKAGE_ID,
                    DeviceId = "simulation",
                },
                Seed = gameSeed,
                PreferencesPath = prefs,
                Log = new Logger { ToConsole = false, MinimumLevel = LogLevel.Warning },
                RethrowErrors = strict,
            });
            using var current = host.Runtime.MakeCurrent();
            if (tuning != null) Data.tuning = tuning;
            return run(host, index, gameSeed, AutoplayPolicy.create(policy, seedOf(gameSeed, 1)));
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    private static GameResult run(HeadlessHost host, int index, int gameSeed, AutoplayPolicy policy)
    {
        var rt = host.Runtime;
        // A simulated game measures play, not the client SDK: without a configuration the SDK
        // stays idle (no uploads, no adverts, no per-install id files in the work folder).
        OrvexNS.OrvexConfig.SetOrvexConfigLoader(_ => null);
        CashLayerParts.RegisterWithoutCentre(rt);
        rt.Scenes.LoadSceneNow(MainScene.NAME);
        var player = new Autoplayer(policy);
        rt.InputScript = player;

        var requests = new int[GameResult.REWARD_EVENTS.Length];
        FxPPCardManager.Instance!.rewardRequested += name =>
        {
            int i = Array.IndexOf(GameResult.REWARD_EVENTS, name);
            if (i >= 0) requests[i]++;
        };
        var start = BoosterCounts.stored;

        var watch = new ComboWatch();
        bool capped = false;
        while (GameState.stateOf(rt) != StateList.Over)
        {
            host.Step();
            watch.afterFrame(rt);
            if (rt.Time.Time >= MAX_GAME_SECONDS) { capped = true; break; }
        }
        watch.finish();

        var end = BoosterCounts.stored;
        return new GameResult(index, gameSeed, player.shots, Data.Level, Data.Score, watch.combos, watch.longest,
            Math.Round(rt.Time.Time, 3), rt.Time.FrameCount,
            start.Hammer - end.Hammer, start.Exchange - end.Exchange, start.Rocket - end.Rocket, capped, requests);
    }
}
