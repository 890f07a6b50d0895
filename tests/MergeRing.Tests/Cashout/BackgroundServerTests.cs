using FxNS;

namespace MergeRing.Tests.Cashout;

/// <summary>
/// The embedded cash-out server started in the background, as the desktop game does: the centre is
/// pointed at it at once, its requests wait until it listens, and a server that cannot start closes
/// cash-out for the run while the game plays on.
/// </summary>
public sealed class BackgroundServerTests : IDisposable
{
    private readonly string dataDir = CashoutWorld.NewDirectory();

    public void Dispose() => CashoutWorld.TryDelete(dataDir);

    [Fact]
    public async Task The_centre_opens_against_a_server_that_was_still_starting_when_it_asked()
    {
        using var world = CashoutWorld.Create(dataDir);
        await using var server = FxEmbeddedServer.StartForGameInBackground(dataDir, new FxServerSettings(), new Logger { ToConsole = false });
        Assert.True(server.IsEmbedded);
        // No port is chosen before the server binds one: the centre waits for it.
        Assert.Equal(FxServerLink.STARTING_BASE + "/v1/rule/get", FxSdk.RUlE_URL);

        world.CreateFacade();
        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
        world.Host.RunFrames(3);
        Assert.Equal(FxStatus.INITING, FxSdk.fxStatus);

        // Headless frames run far faster than a server starts: let it come up, then play on.
        await server.WhenStarted;
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the configuration has loaded");
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", server.BaseUrl);
        Assert.Equal(server.BaseUrl + "/v1/cash/review", FxSdk.LinkOf(world.Runtime).Resolve(FxSdk.CASH_URL));
    }

    [Fact]
    public void A_server_that_cannot_start_closes_cash_out_and_the_game_plays_on()
    {
        string path = Path.Combine(dataDir, FxEmbeddedServer.SERVER_FOLDER, "config.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"version\": 1, \"data\": {\"ite");
        var errors = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level >= LogLevel.Warning) lock (errors) errors.Add(line); };
        HeadlessHost? host = null;
        var settings = GameSettings.Load(["--data-dir", dataDir, "--seed", "3"], new Dictionary<string, string>(), []);

        using (var session = GameSession.Open(settings, log, o => (host = new HeadlessHost(o)).Runtime, serversInBackground: true))
        {
            using var scope = session.Runtime.MakeCurrent();
            session.Start();
            bool done = false;
            for (int i = 0; i < 500 && !done; i++)
            {
                host!.RunFrames(10);
                // The scene's own centre takes the failure up as soon as the start has failed.
                done = LevelManager.Instance.currentSphItem != null && FxSdk.SERVER_STARTING is null or { IsCompleted: true };
                if (!done) Thread.Sleep(20);
            }
            Assert.True(done, "no ball came to the launcher, or the server neither started nor failed");
            lock (errors)
            {
                Assert.True(errors.Count == 1, string.Join(" | ", errors));
                Assert.StartsWith("Cash-out is closed for this run. ", errors[0]);
            }

            // The scene's centre, started by attribution after the failure, closes with the reason instead of waiting for a server.
            Assert.True(host!.RunUntil(() => FxSdk.fxStatus == FxStatus.FX_CLOSE, realTimeout: TimeSpan.FromSeconds(20)), "the centre did not close");
            Assert.NotNull(FxSdk.UNAVAILABLE);
            Assert.Null(FxSdk.SERVER_STARTING);
        }
    }

    [Fact]
    public void Servers_held_for_the_first_frame_start_only_when_let_and_the_centre_waits_for_them()
    {
        var lines = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (_, line) => { lock (lines) lines.Add(line); };
        HeadlessHost? host = null;
        var settings = GameSettings.Load(["--data-dir", dataDir, "--seed", "3"], new Dictionary<string, string>(), []);
        bool Listening() { lock (lines) return lines.Any(l => l.Contains("listening on", StringComparison.Ordinal)); }

        using (var session = GameSession.Open(settings, log, o => (host = new HeadlessHost(o)).Runtime, serversInBackground: true, serversAfterStart: true))
        {
            using var scope = session.Runtime.MakeCurrent();
            session.Start();
            host!.RunFrames(120);
            Thread.Sleep(300);
            host.RunFrames(10);
            // The first frames went by without either server: none was started, and the centre still waits.
            Assert.False(Listening(), "a server started before it was let");
            Assert.NotNull(FxSdk.SERVER_STARTING);
            Assert.False(FxSdk.SERVER_STARTING!.IsCompleted);
            Assert.NotEqual(FxStatus.FX_OPEN, FxSdk.fxStatus);

            session.StartServers();
            Assert.True(host.RunUntil(() => FxSdk.fxStatus == FxStatus.FX_OPEN, realTimeout: TimeSpan.FromSeconds(30)), "the centre did not open once the servers were let start");
            Assert.True(Listening());
        }
    }

    [Fact]
    public async Task A_session_ended_before_its_servers_were_let_start_never_starts_them()
    {
        var settings = GameSettings.Load(["--data-dir", dataDir, "--seed", "3"], new Dictionary<string, string>(), []);
        var session = GameSession.Open(settings, new Logger { ToConsole = false }, o => new HeadlessHost(o).Runtime, serversInBackground: true, serversAfterStart: true);
        var ending = Task.Run(session.Dispose);
        Assert.Same(ending, await Task.WhenAny(ending, Task.Delay(TimeSpan.FromSeconds(20))));
        await ending;
        Assert.False(File.Exists(Path.Combine(dataDir, FxEmbeddedServer.SERVER_FOLDER, "reviews.db")));
        Assert.False(File.Exists(Path.Combine(dataDir, OrvexNS.OrvexLogServer.DB_FILE)));
    }
}
