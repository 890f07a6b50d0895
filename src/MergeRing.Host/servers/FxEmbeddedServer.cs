using Cashout.Protocol;
using CashoutServer;
using ServerHosting;
using Microsoft.Extensions.Logging;

namespace FxNS;

/// <summary>
/// The game's default cash-out server: with no server address in the settings, the server runs
/// inside the game's process on 127.0.0.1 with a random port, its configuration and database in
/// the data directory, and a per-install secret kept in a file only the user can read. Either way
/// <see cref="FxSdk"/> is pointed at the server before this returns.
/// </summary>
public sealed class FxEmbeddedServer : IAsyncDisposable, IDisposable
{
    public const string SECRET_FILE = "cashout_secret";
    public const string SERVER_FOLDER = "cashout-server";

    private CashoutServerHost? host;
    private readonly Task<CashoutServerHost?>? starting;

    private FxEmbeddedServer(CashoutServerHost? host, string baseUrl)
    {
        this.host = host;
        this.baseUrl = baseUrl;
    }

    private FxEmbeddedServer(Task<CashoutServerHost?> starting)
    {
        this.starting = starting;
        baseUrl = "";
    }

    private readonly string baseUrl;

    /// <summary>The address the cash-out centre talks to; empty while a server started in the background has no port yet (or never got one).</summary>
    public string BaseUrl => starting is { IsCompletedSuccessfully: true, Result: { } started } ? started.BaseUrl : baseUrl;

    /// <summary>True when the server runs in this process (or is starting there).</summary>
    public bool IsEmbedded => host is not null || starting is not null;

    /// <summary>Completes once a server started in the background listens, or has failed to start.</summary>
    public Task WhenStarted => starting ?? Task.CompletedTask;

    /// <summary>
    /// Like <see cref="StartForGame"/>, but the embedded server starts on a worker: the settings are
    /// checked, the secret loaded and the centre told that its server is starting before this
    /// returns, while the server itself comes up in the background on a port the system gives it.
    /// Until it listens, the centre's requests wait for it (see <see cref="FxSdk.SERVER_STARTING"/>)
    /// and then go to the port it was bound to; if it cannot start, they fail and cash-out closes
    /// for the run with the reason logged.
    /// </summary>
    /// <remarks>
    /// With <paramref name="startAfter"/> the server starts only once that task completes (a window
    /// host lets it complete after its first frame, so the server's start-up does not compete with
    /// the first frame for the processor); if it is cancelled, the server never starts.
    /// </remarks>
    /// <exception cref="ArgumentException">A configured address or secret is malformed.</exception>
    /// <exception cref="InvalidOperationException">The secret file cannot be used.</exception>
    public static FxEmbeddedServer StartForGameInBackground(string dataDirectory, FxServerSettings settings, Logger log, Task? startAfter = null)
    {
        if (!settings.UsesEmbeddedServer) return StartForGame(dataDirectory, settings, log);
        if (SecretOrClosed(dataDirectory, settings, log) is not { } secret) return new FxEmbeddedServer((CashoutServerHost?)null, "");
        var link = FxSdk.LinkOf(Runtime.Current);
        FxSdk.Configure(link, new FxServerSettings { ServerUrl = FxServerLink.STARTING_BASE, Secret = secret });
        var starting = Task.Run(async () =>
        {
            if (startAfter is not null) await startAfter;
            try
            {
                // Bound to port 0 and read back: a port probed free and bound later could be taken meanwhile.
                var started = await StartHostAsync(dataDirectory, "http://127.0.0.1:0", secret, log);
                link.Started(started.BaseUrl);
                log.Info("Cash-out centre uses the embedded server at " + started.BaseUrl);
                return started;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                log.Error($"Cash-out is closed for this run. {e.Message} To recover, move or delete that file: the game then starts from the shipped default.");
                throw;
            }
        });
        FxSdk.WaitForServer(starting);
        return new FxEmbeddedServer(starting.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null, TaskScheduler.Default));
    }

    private static Task<CashoutServerHost> StartHostAsync(string dataDirectory, string urls, string secret, Logger log)
    {
        string folder = Path.Combine(dataDirectory, SERVER_FOLDER);
        return CashoutServerHost.StartAsync(new CashoutServerOptions
        {
            Urls = urls,
            Secret = secret,
            ConfigPath = Path.Combine(folder, "config.json"),
            DbPath = Path.Combine(folder, "reviews.db"),
            // The player's e-mail and payout account stay in this process: no other local user may list them.
            ServeOperatorEndpoints = false,
            ConfigureLogging = b => b.AddProvider(new LineLoggerProvider((level, line) => log.Write(ToEngine(level), "cash-out server: " + line))),
        });
    }

    /// <summary>
    /// Uses the configured server, or starts the embedded one. Blocks until the server listens.
    /// </summary>
    /// <exception cref="ArgumentException">A configured address or secret is malformed; the message says which, never the secret.</exception>
    /// <exception cref="InvalidOperationException">The embedded server cannot start (for example its configuration file is unusable).</exception>
    public static FxEmbeddedServer StartForGame(string dataDirectory, FxServerSettings settings, Logger log) =>
        StartForGameAsync(dataDirectory, settings, log).GetAwaiter().GetResult();

    public static Task<FxEmbeddedServer> StartForGameAsync(string dataDirectory, FxServerSettings settings, Logger log) =>
        StartForGameAsync(FxSdk.LinkOf(Runtime.Current), dataDirectory, settings, log);

    /// <summary>As above, pointing the centre of <paramref name="link"/>'s session at the server.</summary>
    public static async Task<FxEmbeddedServer> StartForGameAsync(FxServerLink link, string dataDirectory, FxServerSettings settings, Logger log)
    {
        if (!settings.UsesEmbeddedServer)
        {
            FxSdk.Configure(link, settings);
            log.Info("Cash-out centre uses " + settings);
            return new FxEmbeddedServer((CashoutServerHost?)null, settings.ServerUrl!.TrimEnd('/'));
        }

        if (SecretOrClosed(dataDirectory, settings, log) is not { } secret) return new FxEmbeddedServer((CashoutServerHost?)null, "");
        CashoutServerHost host;
        try
        {
            host = await StartHostAsync(dataDirectory, "http://127.0.0.1:0", secret, log);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // A damaged file of the server's must not stop the game: it plays on without the cash layer,
            // and the file stays as it is for the player (or support) to look at.
            log.Error($"Cash-out is closed for this run. {e.Message} To recover, move or delete that file: the game then starts from the shipped default.");
            FxSdk.ConfigureUnavailable(link, e.Message);
            return new FxEmbeddedServer((CashoutServerHost?)null, "");
        }
        FxSdk.Configure(link, new FxServerSettings { ServerUrl = host.BaseUrl, Secret = secret });
        log.Info("Cash-out centre uses the embedded server at " + host.BaseUrl);
        return new FxEmbeddedServer(host, host.BaseUrl);
    }

    /// <summary>
    /// The install's secret from the data directory, created on first use with permissions for the
    /// user only. A damaged file is replaced, and the replacement logged: client and server are in
    /// this process and agree on the new value at once.
    /// </summary>
    /// <exception cref="InvalidOperationException">The secret's path is a folder, or the file cannot be read or written; the message names the path.</exception>
    public static string LoadOrCreateSecret(string dataDirectory, Logger? log = null)
    {
        string path = Path.Combine(dataDirectory, SECRET_FILE);
        if (Directory.Exists(path))
            throw new InvalidOperationException($"the cash-out secret {path} is a folder, not a file; move it away and the game makes a new secret.");
        try
        {
            if (File.Exists(path))
            {
                string existing = File.ReadAllText(path).Trim();
                if (FxServerSettings.SecretProblem(existing) is null)
                {
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    return existing;
                }
                log?.Warning($"The cash-out secret {path} is damaged; replaced it with a new one.");
            }
            string secret = SigningSecret.Generate();
            AtomicFile.WriteAllText(path, secret, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the cash-out secret {path} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>
    /// The embedded server's secret. A new one that cannot be written (a full disk) closes cash-out
    /// for the run with one line, and null: a secret that is not kept would not sign the next run's
    /// requests, and the game plays on without the cash layer.
    /// </summary>
    private static string? SecretOrClosed(string dataDirectory, FxServerSettings settings, Logger log)
    {
        // A secret given without an address is checked all the same: it would sign for the embedded server.
        if (settings.Secret is { Length: > 0 } given) return Checked(given);
        try
        {
            return LoadOrCreateSecret(dataDirectory, log);
        }
        catch (InvalidOperationException e) when (e.InnerException is IOException io && IsDiskFull(io))
        {
            log.Error($"Cash-out is closed for this run. {e.Message} Free some space and start the game again.");
            FxSdk.ConfigureUnavailable(e.Message);
            return null;
        }
    }

    /// <summary>No space or quota left: ENOSPC and EDQUOT on Linux, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.</summary>
    private static bool IsDiskFull(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 112 or 39
        : e.HResult is 28 or 122;

    private static string Checked(string secret)
    {
        string? problem = FxServerSettings.SecretProblem(secret);
        return problem is null ? secret : throw new ArgumentException(problem, nameof(secret));
    }

    private static MergeRing.Engine.LogLevel ToEngine(Microsoft.Extensions.Logging.LogLevel level) => level switch
    {
        Microsoft.Extensions.Logging.LogLevel.Trace or Microsoft.Extensions.Logging.LogLevel.Debug => MergeRing.Engine.LogLevel.Debug,
        Microsoft.Extensions.Logging.LogLevel.Information => MergeRing.Engine.LogLevel.Info,
        Microsoft.Extensions.Logging.LogLevel.Warning => MergeRing.Engine.LogLevel.Warning,
        _ => MergeRing.Engine.LogLevel.Error,
    };

    public async ValueTask DisposeAsync()
    {
        if (starting is not null) host ??= await starting;
        if (host is not null) await host.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
