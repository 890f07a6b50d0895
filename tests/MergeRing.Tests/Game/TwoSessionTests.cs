/*
 * Runs two full sessions in one process and checks that static-looking state such as FxSdk, Data,
 * GameState and PayPalPointManager resolves to the session that is current. Player opens a session
 * on its own folder and wraps access to it in Runtime.MakeCurrent, so a test must go through Sees
 * or Do to read or change that state. The test first brings both to an open cash-out, then changes
 * one at a time and compares the values in memory and on disk.
 */
using FxNS;

namespace MergeRing.Tests.Game;

/// <summary>
/// Two game sessions in one process, each with its own data folder, embedded cash-out server,
/// advert settings and stored balance, played side by side: nothing one does reaches the other.
/// </summary>
public sealed class TwoSessionTests
{
    /// <summary>One session as the game opens it, with what it logged and the server it chose.</summary>
    private sealed class Player : IDisposable
    {
        /// <summary>
        /// The list is locked on both write and read, because log lines may arrive from another
        /// thread than the test's.
        /// </summary>
        private readonly List<string> lines = [];
        /// <summary>
        /// Filled by the factory that GameSession.Open calls, so it is null until the constructor
        /// gets that far.
        /// </summary>
        private HeadlessHost? host;

        /// <summary>
        /// The log handler is attached before the session opens, so the line naming the server is
        /// caught. Both players use seed 3 and differ in folder and advert viewer. RethrowErrors
        /// lets a failure inside a frame reach the test, and Start runs with this runtime current
        /// because it touches the ambient game state.
        /// </summary>
        public Player(string viewer)
        {
            DataDir = Path.Combine(Path.GetTempPath(), "mergering-tests", Guid.NewGuid().ToString("N"));
            var log = new Logger { ToConsole = false };
            log.LineWritten += (_, line) => { lock (lines) lines.Add(line); };
            var settings = GameSettings.Load(["--data-dir", DataDir, "--seed", "3", "--ads-viewer", viewer, "--attribution-delay-seconds", "0"], new Dictionary<string, string>(), []);
            Session = GameSession.Open(settings, log, o => (host = new HeadlessHost(o with { RethrowErrors = true })).Runtime);
            using (Session.Runtime.MakeCurrent()) Session.Start();
        }

        public string DataDir { get; }
        public GameSession Session { get; }
        public HeadlessHost Host => host!;

        public string ServerUrl
        {
            get
            {
                const string prefix = "Cash-out centre uses the embedded server at ";
                // Single makes this fail unless exactly one such line was logged. The rest of the
                // line after the prefix is the address.
                lock (lines) return lines.Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];
            }
        }

        /// <summary>Runs <paramref name="look"/> with this session current, as its own frames see it.</summary>
        public T Sees<T>(Func<T> look)
        {
            // The runtime is current only while the function runs. It must return a finished
            // value, since a lazy query would be evaluated after the scope had closed.
            using (Session.Runtime.MakeCurrent()) return look();
        }

        public void Do(Action act)
        {
            using (Session.Runtime.MakeCurrent()) act();
        }

        /// <summary>
        /// Steps frames until cash-out is open and a ball waits to be shot. The limit is in real
        /// time, because the exchange with the server does not follow the frame clock.
        /// </summary>
        public void PlayUntilCashOutOpens()
        {
            using (Session.Runtime.MakeCurrent())
                Assert.True(Host.RunUntil(() => FxSdk.fxStatus == FxStatus.FX_OPEN && LevelManager.Instance.currentSphItem != null, realTimeout: TimeSpan.FromSeconds(30)),
                    $"cash-out did not open in {DataDir} (status {FxSdk.fxStatus})");
        }

        public void Dispose()
        {
            // The session closes first, so that it no longer uses the folder when that is deleted.
            Session.Dispose();
            TestHost.DeleteFolder(DataDir);
        }
    }

    [Fact]
    public void Two_sessions_with_their_own_folders_servers_settings_and_balances_share_nothing()
    {
        using var first = new Player("watch");
        using var second = new Player("skip");
        first.PlayUntilCashOutOpens();
        second.PlayUntilCashOutOpens();
        // Only the first player is credited, so the later pair (500, 0) shows both that the credit
        // arrived and that it did not leak.
        first.Do(() => PayPalPointManager.Credit(500));

        Assert.NotEqual(first.ServerUrl, second.ServerUrl);
        Assert.Equal(first.ServerUrl + "/v1/cash/review", first.Sees(() => FxSdk.CASH_URL));
        Assert.Equal(second.ServerUrl + "/v1/cash/review", second.Sees(() => FxSdk.CASH_URL));
        Assert.NotEqual(first.Sees(() => FxSdk.SECRET), second.Sees(() => FxSdk.SECRET));

        // Each has its own centre: neither destroyed itself as the other's duplicate.
        var firstCentre = first.Sees(() => FxSdk.instance);
        var secondCentre = second.Sees(() => FxSdk.instance);
        Assert.NotNull(firstCentre);
        Assert.NotNull(secondCentre);
        Assert.NotSame(firstCentre, secondCentre);
        // Being different objects is not enough: each centre must also belong to the runtime of
        // its own session.
        Assert.Same(first.Session.Runtime, firstCentre!.Runtime);
        Assert.Same(second.Session.Runtime, secondCentre!.Runtime);

        Assert.Equal((AdViewer.Watch, AdViewer.Skip), (first.Sees(() => MediationSdk.settings.Viewer), second.Sees(() => MediationSdk.settings.Viewer)));
        Assert.Equal((500, 0), (first.Sees(() => PayPalPointManager.Coin), second.Sees(() => PayPalPointManager.Coin)));

        // Changes balance, score and state in the second session while the first stays open, so a
        // shared static would show up in the first one's values below.
        second.Do(() =>
        {
            PayPalPointManager.Credit(10);
            Data.AddScore(1234);
            GameState.GameOver();
        });

        Assert.Equal(10, second.Sees(() => PayPalPointManager.Coin));
        Assert.Equal(10, Stored(second));
        Assert.Equal(500, Stored(first));
        Assert.Equal(500, first.Sees(() => PayPalPointManager.Coin));
        Assert.Equal((0, StateList.Start), first.Sees(() => (Data.Score, GameState.CurrentState)));
        Assert.Equal((1234, StateList.Over), second.Sees(() => (Data.Score, GameState.CurrentState)));

        // Both play on, each in its own state.
        first.Host.RunFrames(30);
        second.Host.RunFrames(30);
        Assert.Equal((500, StateList.Start), first.Sees(() => (PayPalPointManager.Coin, GameState.CurrentState)));
        // The second session may have moved on from Over during these frames, so the check is only
        // that it did not fall back to Start.
        Assert.NotEqual(StateList.Start, second.Sees(() => GameState.CurrentState));
    }

    /// <summary>
    /// Saves the preferences and reads the file through a new Preferences object, so the result
    /// comes from disk and not from the session's memory. A missing key gives -1, which sets it
    /// apart from a stored balance of 0.
    /// </summary>
    private static int Stored(Player player)
    {
        player.Session.Runtime.Prefs.Save();
        return new Preferences(Path.Combine(player.DataDir, "prefs.json"), new Logger { ToConsole = false }).GetInt(PayPalPointManager.COIN_PREF_KEY, -1);
    }
}
