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

    /// <summary>Leaves the centre without a server for this run: its initialisation closes cash-out with <paramref name="reason"/>.</summary>
    public static void ConfigureUnavailable(string reason)
    {
        RUlE_URL = CASH_URL = TIME_UTL = SECRET = "";
        UNAVAILABLE = reason;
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
    }
}
