/*
 * Holds the shared state of the operator console in two stages. The constructor takes only the
 * options, so Options, Console, Clock and NowMs work at once; the other services are filled in by
 * OpenAsync, which must finish before a page uses them. OpenAsync builds the accounts, throttle,
 * queries and device origins over the one database of the review store.
 */
using Microsoft.Extensions.Logging;

namespace CashoutServer.Operator;

/// <summary>
/// What the console's pages work with: the reviews, the accounts, the operator file, the settings
/// and the clock. Made before the web host is built and completed once the database is open.
/// </summary>
public sealed class ConsoleContext(CashoutServerOptions options)
{
    public CashoutServerOptions Options => options;
    public OperatorConsoleOptions Console => options.Console;
    public TimeProvider Clock => options.Clock;
    public ReviewStore Reviews { get; private set; } = null!;
    public OperatorAccounts Accounts { get; private set; } = null!;
    public RuleConfigFile Config { get; private set; } = null!;
    public RefusalLog Refusals { get; private set; } = null!;
    public ILogger Log { get; private set; } = null!;
    public SignInThrottle Throttle { get; private set; } = null!;
    /// <summary>
    /// Both this and EarningsProblem stay null when no file is configured; after a configured file
    /// is tried, exactly one of them is set.
    /// </summary>
    public EarningsDistribution? Earnings { get; private set; }
    public string? EarningsProblem { get; private set; }
    public ReviewQueries Queries { get; private set; } = null!;
    public DateTimeOffset StartedAt { get; private set; }
    public DeviceOrigins Origins { get; private set; } = null!;

    /// <summary>The fraud signals under the live operator file and settings.</summary>
    public FraudSignals Fraud() => new(Console, Config.Current, Earnings);

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task OpenAsync(ReviewStore reviews, RuleConfigFile config, RefusalLog refusals, ILogger log)
    {
        Reviews = reviews;
        Config = config;
        Refusals = refusals;
        Log = log;
        StartedAt = Clock.GetUtcNow();
        // A failure here leaves OpenAsync by exception, with the throttle, queries and origins
        // still null.
        Accounts = await OperatorAccounts.OpenAsync(reviews.Database, NowMs);
        Throttle = new SignInThrottle(reviews.Database, Clock, Console.SignInFailures, Console.SignInWindow);
        if (Console.EarningsFile is { } file)
        {
            // An unreadable or malformed file costs only the earnings comparison: the problem is
            // kept and logged, and opening goes on.
            try
            {
                Earnings = EarningsDistribution.Read(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                EarningsProblem = $"the earnings file {file} cannot be used: {e.Message}";
                log.LogWarning("The operator console's {Problem}", EarningsProblem);
            }
        }
        // Receives this context itself, so it is made after the accounts, throttle and earnings
        // are in place; Origins is still null at this point.
        Queries = new ReviewQueries(reviews.Database, this);
        Origins = new DeviceOrigins(reviews.Database, Clock, log);
    }
}
