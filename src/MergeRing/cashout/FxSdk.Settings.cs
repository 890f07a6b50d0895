namespace FxNS;

public sealed partial class FxSdk
{
    public static string RUlE_URL { get; private set; } = "";
    public static string CASH_URL { get; private set; } = "";
    public static string TIME_UTL { get; private set; } = "";

    /// <summary>The request-signing secret shared with the cash-out server. Never logged.</summary>
    public static string SECRET { get; private set; } = "";

    /// <summary>Why no cash-out server can be reached this run; null once one is configured. The centre then stays closed.</summary>
    public static string? UNAVAILABLE { get; private set; }

    /// <summary>
    /// The embedded server while it starts in the background, else null. The centre's requests wait
    /// for it; once it has failed, <see cref="ServerStartFailure"/> closes the centre for the run.
    /// </summary>
    public static Task? SERVER_STARTING { get; private set; }

    /// <summary>Makes the centre's requests wait for a server that is starting; call after <see cref="Configure"/>.</summary>
    public static void WaitForServer(Task starting) => SERVER_STARTING = starting;

    /// <summary>
    /// Null once the server that was starting listens (or none was); otherwise why it cannot be used,
    /// after leaving the centre without a server for this run. Call on the main thread once
    /// <see cref="SERVER_STARTING"/> has completed.
    /// </summary>
    public static string? ServerStartFailure()
    {
        if (SERVER_STARTING is not { IsCompleted: true } done) return null;
        if (done.IsCompletedSuccessfully)
        {
            SERVER_STARTING = null;
            return null;
        }
        string reason = done.Exception?.InnerException?.Message ?? "the cash-out server did not start";
        ConfigureUnavailable(reason);
        return reason;
    }

    /// <summary>Leaves the centre without a server for this run: its initialisation closes cash-out with <paramref name="reason"/>.</summary>
    public static void ConfigureUnavailable(string reason)
    {
        RUlE_URL = CASH_URL = TIME_UTL = SECRET = "";
        UNAVAILABLE = reason;
        SERVER_STARTING = null;
    }

    /// <summary>
    /// Points the cash-out centre at a server. Call before the facade is created, since creating it
    /// reads the server clock.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an absolute http(s) address, or the secret is not 18 lowercase letters.</exception>
    public static void Configure(FxServerSettings settings)
    {
        string? problem = settings.Problem();
        if (problem is not null) throw new ArgumentException(problem, nameof(settings));
        string baseUrl = settings.ServerUrl!.TrimEnd('/');
        RUlE_URL = baseUrl + "/v1/rule/get";
        CASH_URL = baseUrl + "/v1/cash/review";
        TIME_UTL = baseUrl + "/timestamp";
        SECRET = settings.Secret!;
        UNAVAILABLE = null;
        SERVER_STARTING = null;
    }
}
