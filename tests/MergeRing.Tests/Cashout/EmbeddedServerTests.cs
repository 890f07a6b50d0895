/*
 * Checks where the centre gets its server from. FxEmbeddedServer.StartForGameAsync either starts a
 * server on this machine, with a secret kept in the data directory, or takes the configured
 * address and secret as they are, and in both cases sets the URLs and secret that FxSdk then uses.
 * The other tests cover the rules in front of that choice: which addresses and secrets are
 * accepted, how they are read from the game settings, and that a secret does not leak into
 * messages or text.
 */
using FxNS;
using MergeRing.Engine;

namespace MergeRing.Tests.Cashout;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string dataDir = CashoutWorld.NewDirectory();

    public void Dispose() => CashoutWorld.TryDelete(dataDir);

    private string SecretPath => Path.Combine(dataDir, FxEmbeddedServer.SECRET_FILE);

    [Fact]
    public async Task Without_an_address_the_game_runs_its_own_server_and_opens_cash_out_against_it()
    {
        // The server is the inner resource and stops before the world does, which leaves the
        // directory free for the second start below.
        using (var world = CashoutWorld.Create(dataDir))
        await using (var server = await FxEmbeddedServer.StartForGameAsync(dataDir, new FxServerSettings(), new Logger { ToConsole = false }))
        {
            Assert.True(server.IsEmbedded);
            Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
            Assert.Equal(server.BaseUrl + "/v1/rule/get", FxSdk.RUlE_URL);
            // The client signs with exactly what the file holds, so the file is the one source of
            // the secret for both sides.
            Assert.Equal(File.ReadAllText(SecretPath), FxSdk.SECRET);
            Assert.Null(FxServerSettings.SecretProblem(FxSdk.SECRET));
            // The file is readable and writable by its owner alone; Unix modes do not exist on
            // Windows, so the check is skipped there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretPath));

            world.CreateFacade();
            FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
            world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the configuration has loaded");
            Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
            // Neither this file nor the database was put there by the test: the first start
            // creates both.
            Assert.True(File.Exists(Path.Combine(dataDir, FxEmbeddedServer.SERVER_FOLDER, "config.json")));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir, FxEmbeddedServer.SERVER_FOLDER, "reviews.db")));

            // Any local user can reach the loopback port: the player's e-mail and account are not served there.
            using var http = new HttpClient();
            foreach (string path in new[] { "/operator/reviews", "/operator", "/operator/reviews/x/audit" })
                Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + path)).StatusCode);
        }

        string firstSecret = File.ReadAllText(SecretPath);
        // A second run on the same directory must reuse the stored secret and not make a new one.
        using var next = CashoutWorld.Create(dataDir);
        await using var again = await FxEmbeddedServer.StartForGameAsync(dataDir, new FxServerSettings(), new Logger { ToConsole = false });
        Assert.Equal(firstSecret, FxSdk.SECRET);
    }

    /// <summary>
    /// One case is empty, one has capitals and a dash, and one has only lowercase letters but 21 of
    /// them, so length alone is enough to count as damage.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("TOO-SHORT")]
    [InlineData("abcdefghijklmnopqrstu")]
    public void A_damaged_secret_file_is_replaced_by_a_well_formed_secret(string damaged)
    {
        File.WriteAllText(SecretPath, damaged);

        string secret = FxEmbeddedServer.LoadOrCreateSecret(dataDir);

        Assert.Null(FxServerSettings.SecretProblem(secret));
        Assert.Equal(secret, File.ReadAllText(SecretPath));
    }

    /// <summary>
    /// Each row breaks one rule and names words the error must contain. A secret of 17 letters or
    /// with a capital fails, and a malformed one fails even with no address given. Plain http is
    /// refused for private network addresses too, and writing the scheme in capitals does not get
    /// round it.
    /// </summary>
    public static TheoryData<string?, string?, string> Refusals => new()
    {
        { "https://cash.example.com", null, "signing secret is not set" },
        { "https://cash.example.com", "Abcdefghijklmnopqr", "exactly 18 lowercase ASCII letters" },
        { "https://cash.example.com", "abcdefghijklmnopq", "exactly 18 lowercase ASCII letters" },
        { "ftp://cash.example.com", "abcdefghijklmnopqr", "absolute http or https address" },
        { "cash.example.com", "abcdefghijklmnopqr", "absolute http or https address" },
        { null, "abc", "exactly 18 lowercase ASCII letters" },
        { "http://cash.example.com", "abcdefghijklmnopqr", "plain http" },
        { "http://192.168.1.20:5080", "abcdefghijklmnopqr", "plain http" },
        { "HTTP://10.0.0.1", "abcdefghijklmnopqr", "plain http" },
    };

    /// <summary>
    /// This machine means the whole 127.x.x.x range, localhost and the IPv6 loopback; https is
    /// accepted for a remote host as well.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://127.8.0.1:5080")]
    [InlineData("http://localhost:5080")]
    [InlineData("http://[::1]:5080")]
    [InlineData("https://cash.example.com")]
    public void Plain_http_is_accepted_only_on_this_machine(string url)
    {
        Assert.Null(new FxServerSettings { ServerUrl = url, Secret = "abcdefghijklmnopqr" }.Problem());
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Malformed_settings_are_refused_at_start_without_echoing_the_secret(string? url, string? secret, string reason)
    {
        // Has a data directory of its own, so the check on dataDir below sees only what the
        // refused start did.
        using var world = CashoutWorld.Create();
        var error = await Assert.ThrowsAsync<ArgumentException>(() =>
            FxEmbeddedServer.StartForGameAsync(dataDir, new FxServerSettings { ServerUrl = url, Secret = secret }, new Logger { ToConsole = false }));

        Assert.Contains(reason, error.Message);
        // Leaves out the missing secret and the three-letter one, which is too short to tell from
        // ordinary text.
        if (secret is { Length: > 3 }) Assert.DoesNotContain(secret, error.Message);
        // The settings are refused before anything is written: no secret file is left behind.
        Assert.False(File.Exists(SecretPath));
    }

    /// <summary>
    /// Both spellings of the option reach the same setting. A value that is not given stays null,
    /// as in the last case, where only an unrelated option is passed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--cashout-server-url", "https://a.example.com", "--cashout-secret", "abcdefghijklmnopqr" }, "https://a.example.com", "abcdefghijklmnopqr")]
    [InlineData(new[] { "--Cashout:ServerUrl", "https://b.example.com" }, "https://b.example.com", null)]
    [InlineData(new[] { "--frames", "3" }, null, null)]
    public void The_game_settings_carry_the_server_address_and_secret(string[] args, string? url, string? secret)
    {
        // FromSettings takes the lookup method itself, so it depends on a way to read a key and
        // not on GameSettings.
        var settings = FxServerSettings.FromSettings(global::MergeRing.GameSettings.Load(args).Get);

        Assert.Equal((url, secret), (settings.ServerUrl, settings.Secret));
    }

    [Fact]
    public void The_settings_text_form_never_shows_the_secret()
    {
        var settings = new FxServerSettings { ServerUrl = "https://a.example.com", Secret = "abcdefghijklmnopqr" };

        // Matters because settings may end up in a log line or an error text through ToString.
        Assert.DoesNotContain("abcdefghijklmnopqr", settings.ToString());
    }

    [Fact]
    public async Task A_configured_server_is_used_as_given()
    {
        using var world = CashoutWorld.Create();
        await using var server = await FxEmbeddedServer.StartForGameAsync(dataDir,
            new FxServerSettings { ServerUrl = "https://cash.example.com/", Secret = "abcdefghijklmnopqr" }, new Logger { ToConsole = false });

        Assert.False(server.IsEmbedded);
        // The address was given with a trailing slash, yet the paths follow after a single one. No
        // request is sent here; only the resulting URLs are compared.
        Assert.Equal(("https://cash.example.com/v1/rule/get", "https://cash.example.com/v1/cash/review", "https://cash.example.com/timestamp"),
            (FxSdk.RUlE_URL, FxSdk.CASH_URL, FxSdk.TIME_UTL));
        // A given secret is used from the settings alone and is not stored in the data directory.
        Assert.False(File.Exists(SecretPath));
    }
}
