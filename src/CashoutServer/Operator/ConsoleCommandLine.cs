/*
 * Declares the operator console's flags and turns their parsed values into OperatorConsoleOptions.
 * AddTo registers the options on a command before parsing; Read then looks the values up through
 * the same option objects, so both calls must go to one instance. Read stops at the first unusable
 * value and returns its message with null options; on success the message is null. The earnings
 * file's path is only passed on here, and ConsoleContext opens it.
 */
using System.CommandLine;
using System.Globalization;

namespace CashoutServer.Operator;

/// <summary>The stand-alone server's flags for the operator console, added to its command line and read back into <see cref="OperatorConsoleOptions"/>.</summary>
public sealed class ConsoleCommandLine
{
    public const string LogServerTokenVariable = "CASHOUT_LOG_SERVER_TOKEN";

    private readonly Option<double> _idle = new("--session-idle") { HelpName = "HOURS", Description = "Hours without a request after which an operator's session ends.", DefaultValueFactory = _ => 12 };
    private readonly Option<string[]> _hosts = new("--allowed-hosts") { HelpName = "HOST", Description = "Host names the operator pages answer to (repeat, or separate with ';'; \"*.example.com\", \"*\" for any). [default: the loopback names when listening on loopback only]" };
    private readonly Option<int> _failures = new("--sign-in-failures") { HelpName = "N", Description = "Failed sign-ins per name or address within 15 minutes before sign-in waits.", DefaultValueFactory = _ => 5 };
    private readonly Option<int> _shared = new("--flag-shared-devices") { HelpName = "N", Description = "Flag a payout account or e-mail used on this many devices.", DefaultValueFactory = _ => 2 };
    private readonly Option<int> _many = new("--flag-many-devices") { HelpName = "N", Description = "Flag a payout account behind this many devices as a farm.", DefaultValueFactory = _ => 5 };
    private readonly Option<string?> _earnings = new("--earnings-file") { HelpName = "FILE", Description = "The CSV of \"simulate --cash --csv FILE\" under the live operator file; devices earning faster than simulated players are flagged." };
    private readonly Option<double> _percentile = new("--earnings-percentile") { HelpName = "P", Description = "Flag devices earning faster than P% of simulated players.", DefaultValueFactory = _ => 99.5 };
    private readonly Option<string?> _logUrl = new("--log-server-url") { HelpName = "URL", Description = "The log server's address, for the dashboard's play figures." };
    private readonly Option<string?> _logToken = new("--log-server-token") { HelpName = "TOKEN", Description = $"The log server's operator token. Better: {LogServerTokenVariable}." };

    public void AddTo(Command command)
    {
        // An option declared above but missing from this array would not be recognised on the
        // command line, so a new flag needs an entry here as well as a use in Read.
        foreach (Option option in (Option[])[_idle, _hosts, _failures, _shared, _many, _earnings, _percentile, _logUrl, _logToken]) command.Options.Add(option);
    }

    /// <summary>The console's settings, or why they cannot be used.</summary>
    public (OperatorConsoleOptions? Options, string? Problem) Read(ParseResult result, Func<string, string?> environment)
    {
        double idle = result.GetValue(_idle);
        // Written as a negated range so that NaN, for which both comparisons are false, is refused
        // too; 720 hours is 30 days. The percentile check below works the same way.
        if (!(idle > 0 && idle <= 24 * 30)) return (null, "--session-idle must be between 0 and 720 hours");
        double percentile = result.GetValue(_percentile);
        if (!(percentile is > 0 and <= 100)) return (null, "--earnings-percentile must be above 0 and at most 100");
        int failures = result.GetValue(_failures), shared = result.GetValue(_shared), many = result.GetValue(_many);
        // The device thresholds start at 2 because an account used on a single device would
        // already meet a threshold of 1.
        if (failures < 1 || shared < 2 || many < 2) return (null, "--sign-in-failures must be at least 1, --flag-shared-devices and --flag-many-devices at least 2");
        string? url = result.GetValue(_logUrl);
        // Parsing alone is not enough: "localhost:5000" is a valid absolute URI whose scheme is
        // "localhost", and the scheme test refuses it. Leaving the flag out passes, with a null
        // address.
        if (url is not null && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            return (null, $"--log-server-url must be an http or https address, not \"{url}\"");
        // Repeated flags and ';' lists merge into one list: "a.example; b.example" followed by
        // "c.example" gives three names. A value of only ";" gives an empty list, which becomes
        // null below, the same as no flag.
        var hosts = result.GetValue(_hosts)?.SelectMany(h => h.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList();
        return (new OperatorConsoleOptions
        {
            SessionIdle = TimeSpan.FromHours(idle),
            AllowedHosts = hosts is { Count: > 0 } ? hosts : null,
            SignInFailures = failures,
            SharedDevices = shared,
            ManyDevices = many,
            EarningsFile = result.GetValue(_earnings),
            EarningsPercentile = percentile,
            LogServerUrl = url,
            LogServerToken = result.GetValue(_logToken) ?? environment(LogServerTokenVariable),
        }, null);
    }
}
