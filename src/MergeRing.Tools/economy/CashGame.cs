/// <summary>
/// Plays one simulated player of the cash layer from a fresh install: the real main scene in the
/// headless host with the client SDK and its simulated advert network, the cash-out centre on the
/// worker's server, and the autoplayer answering the cash layer through <see cref="CashAnswerer"/>.
/// Each day of play is a run of its own, as a phone player opens the game once a day: the process
/// state starts fresh, the preferences and the centre's files carry over, and the clock stands on
/// the new date. The player stops at the game over or at the policy's hours of play.
/// Play time is the time spent in the game, adverts included (the unscaled clock).
/// </summary>
public static class CashGame
{
    /// <summary>How long a network answer may take before the game is given up as broken.</summary>
    private static readonly TimeSpan NETWORK_PATIENCE = TimeSpan.FromSeconds(30);

    public static GameResult play(int seed, int index, string policyName, CashWorld world, string workDir, GameTuning? tuning = null)
    {
        int gameSeed = SimulatedGame.seedOf(seed, index);
        string home = Path.Combine(workDir, $"player-{index}");
        Directory.CreateDirectory(home);
        try
        {
            return run(index, gameSeed, policyName, world, home, tuning);
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The headless clock's step: a frame of play, or while a full-screen advert holds the screen
    /// with game time stopped, up to a quarter second at a time and never past the moment its close button shows.</summary>
    private static float stepFor(Runtime rt)
    {
        const float FRAME = 1f / 60f, ADVERT_STEP = 0.25f;
        if (MediationSdk.Network is not { showing: { } showing } network || rt.Time.TimeScale > 0) return FRAME;
        return Math.Clamp((float)network.SecondsLeft(showing), FRAME, ADVERT_STEP);
    }

    private static GameResult run(int index, int gameSeed, string policyName, CashWorld world, string home, GameTuning? tuning)
    {
        var policy = world.Policy;
        double cap = policy.PlayHours * 3600;
        var observer = new CashObserver(world.File.Items);
        var requests = new int[GameResult.REWARD_EVENTS.Length];
        var watch = new ComboWatch();
        BoosterCounts? start = null;
        BoosterCounts end = default;
        int shots = 0, day = 0, level = 0, score = 0;
        long frames = 0;
        double played = 0;
        bool over = false;

        for (; !over && played < cap; day++)
        {
            double dayEnd = Math.Min(cap, (day + 1) * policy.SecondsPerDay);
            world.Clock.Set(played);
            var host = new HeadlessHost(new RuntimeOptions
            {
                App = new AppInfo
                {
                    DataDirectory = home,
                    ProductName = GameIdentity.PRODUCT_NAME,
                    PackageId = GameIdentity.PACKAGE_ID,
                    DeviceId = "simulation-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    Region = "US",
                    // A simulated player is online, whatever this machine's network does.
                    ReachabilityOverride = NetworkReachability.ReachableViaLocalArea,
                },
                Seed = SimulatedGame.seedOf(gameSeed, 100 + day),
                PreferencesPath = Path.Combine(home, "prefs.json"),
                Log = new Logger { ToConsole = false, MinimumLevel = LogLevel.Warning },
                // A fault anywhere in a frame stops the run: figures from a broken game would mislead.
                RethrowErrors = true,
            });
            try
            {
                using var current = host.Runtime.MakeCurrent();
                var rt = host.Runtime;
                if (tuning != null) Data.tuning = tuning;
                FxNS.FxSdk.Configure(world.Server);
                MediationSdk.settings = new MediationSettings { Viewer = AdViewer.Person };
                // The client SDK's wall clock (its advert reload timer) is the player's, not this machine's.
                OrvexNS.OrvexBase.clock = world.Clock;
                var clock = world.Clock;
                rt.Scenes.Register(MainScene.NAME, scene =>
                {
                    MainScene.Build(scene);
                    // The sign-in reads the player's calendar; set before the scene's objects wake.
                    if (scene.FindObjectOfType<Kiv.DailyManager>(includeInactive: true) is { } daily) daily.localNow = () => clock.LocalNow;
                });
                rt.Scenes.LoadSceneNow(MainScene.NAME);
                start ??= BoosterCounts.stored;
                var player = new Autoplayer(AutoplayPolicy.create(policyName, SimulatedGame.seedOf(gameSeed, 1 + 2 * day)));
                rt.InputScript = new CashAnswerer(player, policy, observer, SimulatedGame.seedOf(gameSeed, 2 + 2 * day));
                FxPPCardManager.Instance!.rewardRequested += name =>
                {
                    int i = Array.IndexOf(GameResult.REWARD_EVENTS, name);
                    if (i >= 0) requests[i]++;
                };

                double dayStart = played;
                while (true)
                {
                    // Answers of the in-process server arrive before the next frame, whatever the machine's speed.
                    if (rt.Web.InFlight > 0 && !host.WaitForNetwork(NETWORK_PATIENCE))
                        throw new SimulationException($"game {index}: the cash-out server did not answer within {NETWORK_PATIENCE.TotalSeconds:F0} s");
                    // Likewise the advert network's callbacks of the last frame: its own thread has handed them
                    // to the main thread before the next frame, not sometimes during it.
                    CallbackThread.Shared.Flush();
                    world.Clock.Set(played);
                    host.FrameStep = stepFor(rt);
                    host.Step();
                    frames++;
                    played = dayStart + rt.Time.RealTime;
                    observer.attach();
                    observer.afterFrame(played, day);
                    watch.afterFrame();
                    if (GameState.IsStateOver) { over = true; break; }
                    if (played >= dayEnd) break;
                }
                shots += player.shots;
                end = BoosterCounts.stored;
                level = Data.Level;
                score = Data.Score;
            }
            finally
            {
                host.Dispose();
            }
        }
        watch.finish();
        var s = start ?? default;
        bool capped = !over;
        return new GameResult(index, gameSeed, shots, level, score, watch.combos, watch.longest,
            Math.Round(played, 3), frames, s.Hammer - end.Hammer, s.Exchange - end.Exchange, s.Rocket - end.Rocket, capped, requests,
            observer.figures(day));
    }
}
