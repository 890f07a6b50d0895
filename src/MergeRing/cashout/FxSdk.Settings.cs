namespace FxNS;

/// <summary>
/// Where the cash-out centre of one session sends its requests. The static accessors of
/// <see cref="FxSdk"/> read and write the link of the current session.
/// </summary>
public sealed class FxServerLink
{
    /// <summary>
    /// The address the centre is given while its embedded server is still starting and has no port
    /// yet: a request waits for the server (see <see cref="serverStarting"/>) and is then sent to
    /// the address the server was bound to. Nothing listens on port 0, so it never reaches anyone.
    /// </summary>
    public const string STARTING_BASE = "http://127.0.0.1:0";

    public volatile string ruleUrl = "";
    public volatile string cashUrl = "";
    public volatile string timeUrl = "";
    public string secret = "";
    public string? unavailable;
    public volatile Task? serverStarting;

    // The address of the server that was starting, once it listens.
    private volatile string? startedBase;

    /// <summary>Points the requests at the server that was starting, now bound to <paramref name="baseUrl"/>; safe from any thread.</summary>
    public void Started(string baseUrl) => startedBase = baseUrl.TrimEnd('/');

    /// <summary>
    /// <paramref name="url"/> as it is to be sent: an address made while the server was starting
    /// is moved to the address the server was bound to.
    /// </summary>
    public string Resolve(string url) =>
        startedBase is { } bound && url.StartsWith(STARTING_BASE + "/", StringComparison.Ordinal) ? bound + url[STARTING_BASE.Length..] : url;
}

public sealed partial class FxSdk
{
    /// <summary>The server link of <paramref name="runtime"/>'s session.</summary>
    public static FxServerLink LinkOf(Runtime runtime) => runtime.Services.Get<FxServerLink>();

    private static FxServerLink Link => LinkOf(Runtime.Current);

    public static string RUlE_URL => Link.ruleUrl;
    public static string CASH_URL => Link.cashUrl;
    public static string TIME_UTL => Link.timeUrl;

    /// <summary>The request-signing secret shared with the cash-out server. Never logged.</summary>
    public static string SECRET => Link.secret;

    /// <summary>Why no cash-out server can be reached this run; null once one is configured. The centre then stays closed.</summary>
    public static string? UNAVAILABLE => Link.unavailable;

    /// <summary>
    /// The embedded server while it starts in the background, else null. The centre's requests wait
    /// for it; once it has failed, <see cref="ServerStartFailure"/> closes the centre for the run.
    /// </summary>
    public static Task? SERVER_STARTING => Link.serverStarting;

    /// <summary>Makes the centre's requests wait for a server that is starting; call after <see cref="Configure"/>.</summary>
    public static void WaitForServer(Task starting) => Link.serverStarting = starting;

    /// <summary>
    /// Null once the server that was starting listens (or none was); otherwise why it cannot be used,
    /// after leaving the centre without a server for this run. Call on the main thread once
    /// <see cref="SERVER_STARTING"/> has completed.
    /// </summary>
    public static string? ServerStartFailure()
    {
        var link = Link;
        if (link.serverStarting is not { IsCompleted: true } done) return null;
        if (done.IsCompletedSuccessfully)
        {
            link.serverStarting = null;
            return null;
        }
        string reason = done.Exception?.InnerException?.Message ?? "the cash-out server did not start";
        ConfigureUnavailable(reason);
        return reason;
    }

    /// <summary>Leaves the centre without a server for this run: its initialisation closes cash-out with <paramref name="reason"/>.</summary>
    public static void ConfigureUnavailable(string reason) => ConfigureUnavailable(Link, reason);

    /// <summary>As above, for the session of <paramref name="link"/>; safe from any thread before the centre starts.</summary>
    public static void ConfigureUnavailable(FxServerLink link, string reason)
    {
        link.ruleUrl = link.cashUrl = link.timeUrl = link.secret = "";
        link.unavailable = reason;
        link.serverStarting = null;
    }

    /// <summary>
    /// Points the cash-out centre at a server. Call before the facade is created, since creating it
    /// reads the server clock.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an absolute http(s) address, or the secret is not 18 lowercase letters.</exception>
    public static void Configure(FxServerSettings settings) => Configure(Link, settings);

    /// <summary>As above, for the session of <paramref name="link"/>.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute http(s) address, or the secret is not 18 lowercase letters.</exception>
    public static void Configure(FxServerLink link, FxServerSettings settings)
    {
        string? problem = settings.Problem();
        if (problem is not null) throw new ArgumentException(problem, nameof(settings));
        string baseUrl = settings.ServerUrl!.TrimEnd('/');
        link.ruleUrl = baseUrl + "/v1/rule/get";
        link.cashUrl = baseUrl + "/v1/cash/review";
        link.timeUrl = baseUrl + "/timestamp";
        link.secret = settings.Secret!;
        link.unavailable = null;
        link.serverStarting = null;
    }
}
