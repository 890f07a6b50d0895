/*
 * Runs real game sessions and cash-out requests against a data folder where writes fail, then
 * checks the log, the files left on disk and the balance. Tests that need a full disk mount a
 * small one through SmallDisk and are skipped where that is not possible. The moment of Fill
 * matters: data saved before it is the good state that must survive, and everything after it meets
 * write errors. The last test also frees the space, to follow a waiting debit through to its
 * payment.
 */
using FxNS;

namespace MergeRing.Tests.Cashout;

/// <summary>
/// The game on a data folder that is full or partly damaged: it starts and plays on, and a cash-out
/// whose debit could not be saved stays waiting instead of being shown as done.
/// </summary>
public sealed class FullDiskGameTests
{
    /// <summary>
    /// Opens a session with a fixed seed, runs it until a ball waits at the launcher and then 120
    /// frames more. The check runs after the session is disposed but before the logger is, so it
    /// also sees lines written while closing.
    /// </summary>
    private static void PlayUntilABallWaits(string dataDir, Action<List<(LogLevel Level, string Line)>, Logger> check)
    {
        var lines = new List<(LogLevel Level, string Line)>();
        var log = new Logger { ToConsole = false };
        // The lock keeps the list whole if lines are written from more than one thread.
        log.LineWritten += (level, line) => { lock (lines) lines.Add((level, line)); };
        // The host is created inside the factory passed to GameSession.Open, so this variable is
        // filled only once that call has run. RethrowErrors makes an error inside a frame fail the
        // test.
        HeadlessHost? host = null;
        var settings = GameSettings.Load(["--data-dir", dataDir, "--seed", "3"], new Dictionary<string, string>(), []);
        try
        {
            using (var session = GameSession.Open(settings, log, o => (host = new HeadlessHost(o with { RethrowErrors = true })).Runtime))
            {
                using var scope = session.Runtime.MakeCurrent();
                session.Start();
                Assert.True(host!.RunUntil(() => LevelManager.Instance.currentSphItem != null, 60 * 30), "no ball came to the launcher");
                host.RunFrames(120);
            }
            check(lines, log);
        }
        finally
        {
            log.Dispose();
        }
    }

    [SkippableFact]
    public void The_game_starts_and_plays_on_a_full_data_folder_and_leaves_no_empty_id_file()
    {
        using var disk = SmallDisk.TryMount(512 * 1024, out string why);
        Skip.If(disk is null, why);
        // Filled before the game starts, so even the first writes of the log and the id file meet
        // a disk without space.
        disk!.Fill();

        PlayUntilABallWaits(disk.Path, (lines, log) =>
        {
            Assert.True(log.DroppedFileLines > 0);
            Assert.Single(lines, l => l.Line.StartsWith("The log file ", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Line.StartsWith("Cash-out is closed for this run. ", StringComparison.Ordinal) && l.Line.Contains("No space left", StringComparison.Ordinal));
            var problems = lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line).ToList();
            // The session runs at least 120 frames, so a warning repeated per frame would go far
            // past 10.
            Assert.True(problems.Count <= 10, "a full disk is a line per file, not one per frame: " + string.Join(" | ", problems));
            string id = Path.Combine(disk.Path, "device_id");
            Assert.True(!File.Exists(id) || AppInfo.IsDeviceId(File.ReadAllText(id)), "an id file is whole or absent");
        });
    }

    [Fact]
    public void A_folder_where_the_game_log_goes_leaves_the_game_playing_with_one_warning()
    {
        string dir = CashoutWorld.NewDirectory();
        try
        {
            // A directory at the path of the log file makes it impossible to open as a file. This
            // needs no mounted disk, so the test is a plain Fact and is not skipped.
            Directory.CreateDirectory(Path.Combine(dir, "logs", "game.log"));
            PlayUntilABallWaits(dir, (lines, log) =>
            {
                Assert.Single(lines, l => l.Line.StartsWith("The log file ", StringComparison.Ordinal));
                Assert.True(log.DroppedFileLines > 0);
            });
        }
        finally
        {
            CashoutWorld.TryDelete(dir);
        }
    }

    [SkippableFact]
    public void A_configuration_cached_while_the_disk_is_full_leaves_the_last_good_cache_whole()
    {
        using var disk = SmallDisk.TryMount(256 * 1024, out string why);
        Skip.If(disk is null, why);
        using var world = CashoutWorld.Create(disk!.Path);
        // The good copy is saved while there is space. The second document carries 64 * 1024 extra
        // characters, so it cannot fit once the disk is full.
        FxBase.SaveFile("fx_config.dat", ConfigDocuments.Open);
        disk.Fill();

        FxBase.SaveFile("fx_config.dat", ConfigDocuments.Edit(doc => doc.Data()["ignored"] = new string('x', 64 * 1024)));

        Assert.Equal(ConfigDocuments.Open, File.ReadAllText(world.CachePath));
        // A leftover temporary file would show that the failed save did not clean up after itself.
        Assert.False(File.Exists(world.CachePath + ".tmp"));
    }

    [SkippableFact]
    public async Task A_cash_out_accepted_while_the_disk_is_full_stays_waiting_and_is_paid_once_when_there_is_space()
    {
        using var disk = SmallDisk.TryMount(512 * 1024, out string why);
        Skip.If(disk is null, why);
        string serverDir = CashoutWorld.NewDirectory();
        await using var server = await TestServers.StartCashout(serverDir);
        CashoutWorld.UseServer(server.BaseUrl);
        using (var world = CashoutWorld.Create(disk!.Path))
        {
            world.CreateFacade();
            FxSdk.Init(new InitInfo("mergering", "idfa-1", "1.0", "device-1", "organic"), null, null);
            world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the configuration has loaded");
            var sdk = world.Sdk!;
            // Saved while there is still space, so 620 is the balance on disk before the request.
            sdk.achievementManager.AddCash(620).Save();
            var manager = sdk.fxCallbackManager;
            string? paid = null;
            manager.SendReview(sdk, "player@example.com", "payee@example.com", sdk.fxConfig!.GetFxItemByIndex(0)!, id => paid = id, (_, _) => { });
            string prefs = Path.Combine(disk.Path, "prefs.json");
            // Read after SendReview and before Fill: the request must already be on disk as
            // pending, or a restart would lose it. The same text is compared after the failure to
            // show that the file was not damaged.
            string waiting = File.ReadAllText(prefs);
            disk.Fill();

            world.RunUntil(() => manager.lastFailure is not null, "the accepted debit failed to save");

            Assert.Null(paid);
            // The server has accepted the review but the debit could not be saved, so the balance
            // stays at 620 and the paid callback has not run.
            Assert.Equal(620, sdk.achievementManager.GetCash());
            Assert.Equal(waiting, File.ReadAllText(prefs));
            Assert.Contains(FxPendingReview.PREF_KEY, waiting);
            Assert.Equal(1, server.Reviews.Count());

            disk.Free();
            world.RunUntil(() => paid is not null, "the retry was answered and saved");

            // The count is still 1 after the retry, so sending it again did not create a second
            // review. The balance drops once by the item's 500, from 620 to 120.
            Assert.Equal(1, server.Reviews.Count());
            Assert.Equal(120, sdk.achievementManager.GetCash());
            // A new Preferences object reads the file again, so these checks cover what was really
            // saved and not values held in memory.
            var saved = new Preferences(prefs, new Logger { ToConsole = false });
            Assert.Equal(120, saved.GetInt("FX_SDK_cash_amount"));
            Assert.Equal("," + paid, saved.GetString("FX_SDK_review_ids"));
            Assert.False(saved.HasKey(FxPendingReview.PREF_KEY));
        }
        CashoutWorld.TryDelete(serverDir);
    }
}
