namespace CashoutServer.Operator;

/// <summary>Settings of the operator console: sessions, allowed hosts, sign-in throttling, fraud thresholds, the log server.</summary>
public sealed class OperatorConsoleOptions
{
    /// <summary>A session ends after this long without a request.</summary>
    public TimeSpan SessionIdle { get; set; } = TimeSpan.FromHours(12);

    /// <summary>
    /// Host names the operator pages and API answer to ("cash.example.com", "*.example.com", "*");
    /// others get 400, so a page on a rebinding name cannot reach them. Null: the loopback names when
    /// the server listens on loopback only, any name otherwise.
    /// </summary>
    public IReadOnlyList<string>? AllowedHosts { get; set; }

    /// <summary>Failed sign-ins allowed per name and per client address within <see cref="SignInWindow"/> before sign-in waits.</summary>
    public int SignInFailures { get; set; } = 5;

    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>A payout account or e-mail address used by this many devices or more is flagged.</summary>
    public int SharedDevices { get; set; } = 2;

    /// <summary>A payout account behind this many devices or more is flagged as a farm.</summary>
    public int ManyDevices { get; set; } = 5;

    /// <summary>The CSV of "simulate --cash --csv" under the live operator file: real players' cents per hour.</summary>
    public string? EarningsFile { get; set; }

    /// <summary>A device earning faster than this share of simulated players (in percent) is flagged.</summary>
    public double EarningsPercentile { get; set; } = 99.5;

    /// <summary>The log server's base address, for the dashboard's play figures.</summary>
    public string? LogServerUrl { get; set; }

    /// <summary>The log server's operator token.</summary>
    public string? LogServerToken { get; set; }
}
