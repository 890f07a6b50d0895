/*
 * Plants damaged files in the data directory before a start, then checks how the game, the
 * embedded server and the centre carry on. Two tests go through the server's files: one plays a
 * full session with no usable copy, the other starts the server beside a last good copy. The
 * remaining two call the centre and the secret loader directly. Log lines are collected through
 * Logger.LineWritten, because what is reported, and how often, is part of what is tested.
 */
using FxNS;

namespace MergeRing.Tests.Cashout;

/// <summary>
/// A damaged file of the embedded cash-out server never stops the game: the game starts and plays
/// with cash-out closed (or, for a configuration that once loaded, with its last good copy), says
/// once which file is wrong and how to recover, and leaves the file as it was.
/// </summary>
public sealed class DamagedServerFileTests : IDisposable
{
    private readonly string dataDir = CashoutWorld.NewDirectory();

    public void Dispose() => CashoutWorld.TryDelete(dataDir);

    /// <summary>
    /// Covers three ways to be unusable: JSON cut off in the middle of a name, JSON that parses but
    /// has members of the wrong type, and a database file holding plain text.
    /// </summary>
    public static TheoryData<string, string, byte[]> Damages => new()
    {
        { "a truncated configuration", "config.json", "{\"version\": 1, \"data\": {\"ite"u8.ToArray() },
        { "a configuration member of the wrong type", "config.json", "{\"version\": \"one\", \"data\": []}"u8.ToArray() },
        { "a database that is not a database", "reviews.db", "this is not a database, only text that looks like one"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_plays_with_cash_out_closed_and_the_file_untouched(string name, string file, byte[] content)
    {
        string path = Path.Combine(dataDir, FxEmbeddedServer.SERVER_FOLDER, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written before the session opens, so the server meets the damage at its first start in
        // this directory.
        File.WriteAllBytes(path, content);
        var lines = new List<(LogLevel Level, string Line)>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => lines.Add((level, line));
        HeadlessHost? host = null;
        var settings = GameSettings.Load(["--data-dir", dataDir, "--seed", "3"], new Dictionary<string, string>(), []);

        // With RethrowErrors set, an error raised in a frame is meant to reach the test instead of
        // ending as a log line.
        using (var session = GameSession.Open(settings, log, o => (host = new HeadlessHost(o with { RethrowErrors = true })).Runtime))
        {
            using var scope = session.Runtime.MakeCurrent();
            session.Start();
            // A ball at the launcher is the proof that play has begun; 60 * 30 allows 1800 frames
            // for it.
            Assert.True(host!.RunUntil(() => LevelManager.Instance.currentSphItem != null, 60 * 30), $"{name}: no ball came to the launcher");

            // Counts warnings and errors together: exactly one line in the whole start may be
            // either, so a repeated or second complaint fails.
            var errors = lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line).ToList();
            Assert.True(errors.Count == 1, $"{name}: {string.Join(" | ", errors)}");
            Assert.StartsWith("Cash-out is closed for this run. ", errors[0]);
            Assert.Contains(path, errors[0]);
            Assert.EndsWith("To recover, move or delete that file: the game then starts from the shipped default.", errors[0]);
            Assert.NotNull(FxSdk.UNAVAILABLE);
        }
        // Compared after the session is disposed, so a rewrite during shutdown would be caught as
        // well.
        Assert.Equal(content, File.ReadAllBytes(path));
    }

    [Fact]
    public async Task A_configuration_refused_after_it_once_loaded_gives_way_to_its_last_good_copy_and_cash_out_opens()
    {
        string folder = Path.Combine(dataDir, FxEmbeddedServer.SERVER_FOLDER);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "config.json");
        byte[] damaged = "{\"version\": 1, \"data\": {\"ite"u8.ToArray();
        File.WriteAllBytes(path, damaged);
        // The last good copy lies beside the configuration under the same name plus ".last-good";
        // here it holds the shipped text.
        File.WriteAllText(path + ".last-good", global::Cashout.Protocol.ShippedOperatorFile.Text);
        var lines = new List<(LogLevel Level, string Line)>();
        var log = new Logger { ToConsole = false };
        // The server can log from other threads while the test is stepping frames, so both the
        // writing and the later reading take the lock.
        log.LineWritten += (level, line) => { lock (lines) lines.Add((level, line)); };

        // The world comes first so that a runtime is current when the server starts; disposal runs
        // the other way, server before world.
        using (var world = CashoutWorld.Create(dataDir))
        await using (var server = await FxEmbeddedServer.StartForGameAsync(dataDir, new FxServerSettings(), log))
        {
            Assert.True(server.IsEmbedded);
            // With the copy in use the centre is not marked unavailable, so Init below loads over
            // HTTP as usual.
            Assert.Null(FxSdk.UNAVAILABLE);
            world.CreateFacade();
            FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
            world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the configuration has loaded");
            Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        }

        List<string> errors;
        lock (lines) errors = lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line).ToList();
        Assert.True(errors.Count == 1, string.Join(" | ", errors));
        Assert.StartsWith($"cash-out server: THE CASH-OUT CONFIGURATION {path} IS REFUSED: ", errors[0]);
        // Falling back does not repair the file: the refused bytes stay for the operator to look
        // at.
        Assert.Equal(damaged, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_centre_without_a_server_closes_at_once_with_the_reason()
    {
        using var world = CashoutWorld.Create(dataDir);
        // Set before the facade exists, and it still holds when Init is called.
        FxSdk.ConfigureUnavailable("the cash-out configuration file is unusable");
        world.CreateFacade();
        string? failure = null;

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, message => failure = message);

        // No frame is stepped after Init, so both the status and the callback must be settled
        // inside the call itself.
        Assert.Equal(FxStatus.FX_CLOSE, FxSdk.fxStatus);
        Assert.Equal("the cash-out configuration file is unusable", failure);
    }

    [Fact]
    public void A_damaged_secret_is_replaced_and_the_replacement_logged()
    {
        string path = Path.Combine(dataDir, FxEmbeddedServer.SECRET_FILE);
        File.WriteAllText(path, "not-a-secret");
        var lines = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (_, line) => lines.Add(line);

        string secret = FxEmbeddedServer.LoadOrCreateSecret(dataDir, log);

        Assert.Null(FxServerSettings.SecretProblem(secret));
        Assert.Equal(secret, File.ReadAllText(path));
        // Exactly one line, naming the file but not the old content or the new secret.
        Assert.Equal([$"The cash-out secret {path} is damaged; replaced it with a new one."], lines);
    }
}
