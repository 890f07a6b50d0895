/*
 * Turns the arguments and the environment into ready server options, or into a message with an
 * exit code. Parse declares the flags and lets System.CommandLine answer help and malformed input.
 * It then checks the values one after another, stops at the first problem, and settles the
 * database before building the options. The environment is reached through the function passed in,
 * so a caller can supply its own values. The last word belongs to LogServerOptions.Problem, which
 * judges the settings together.
 */
using System.CommandLine;
using System.CommandLine.Invocation;

namespace LogServer;

/// <summary>
/// The stand-alone server's command line: --urls (or ASPNETCORE_URLS), --data-dir, --db (or
/// LOGSERVER_DB), --db-password-file (or LOGSERVER_DB_PASSWORD), --db-pool, --operator-token (or LOGSERVER_OPERATOR_TOKEN), --trusted-proxy, --upload-rate
/// and --upload-burst, --retention-days and --retention-mb, --metrics-token (or
/// LOGSERVER_METRICS_TOKEN). Unknown flags and values of the wrong type are refused with the
/// closest flag suggested. Without a token it listens on this machine only.
/// </summary>
public static class LogServerCommandLine
{
    public const string TokenVariable = "LOGSERVER_OPERATOR_TOKEN";
    public const string MetricsTokenVariable = "LOGSERVER_METRICS_TOKEN";
    public const string DbVariable = "LOGSERVER_DB";
    public const string DbPasswordVariable = "LOGSERVER_DB_PASSWORD";
    public const string UrlsVariable = "ASPNETCORE_URLS";
    /// <summary>
    /// Loopback only, so a start without an operator token passes the check in
    /// LogServerOptions.Problem.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:5090";
    public const string DataFolderName = "MergeRingLogServer";

    /// <summary>What the command line asks for: options to run with, or a message (help, or why not) and the exit code.</summary>
    public sealed record Outcome(LogServerOptions? Options, string? Message, int ExitCode)
    {
        /// <summary>
        /// A record already gets a three-part Deconstruct; this two-part overload serves callers
        /// that don't need the exit code.
        /// </summary>
        public void Deconstruct(out LogServerOptions? options, out string? message)
        {
            options = Options;
            message = Message;
        }
    }

    /// <summary>
    /// Either Options or Message is set, not both. The exit code is 0 with options or a help text,
    /// and 2 for a refusal.
    /// </summary>
    public static Outcome Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // The factory runs only when the flag is absent, so the order is flag, environment,
        // built-in address. An empty variable counts as unset.
        var urls = new Option<string>("--urls") { HelpName = "URLS", Description = $"Where to listen, addresses separated by ';'. Port 0 picks a free port. Also {UrlsVariable}.", DefaultValueFactory = _ => environment(UrlsVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : DefaultUrls };
        var dataDir = new Option<string>("--data-dir") { HelpName = "DIR", Description = "The server's own folder for its files.", DefaultValueFactory = _ => ServerDataFolder.Default(DataFolderName) };
        // No default factory here: the default depends on --data-dir, which is known only after
        // parsing, so null means "not given" and is resolved below.
        var db = new Option<string?>("--db") { HelpName = "FILE|CONNECTION", Description = $"The records' database: a SQLite file, or a PostgreSQL connection string such as \"Host=db;Database=logs;Username=logs\" that several instances share. Better for a password: {DbVariable}. [default: DIR/sdklog.db]" };
        var dbPasswordFile = new Option<string?>("--db-password-file") { HelpName = "FILE", Description = $"A file readable by its owner only holding the PostgreSQL password; or {DbPasswordVariable}, or PostgreSQL's own PGPASSWORD and ~/.pgpass." };
        var dbPool = new Option<int>("--db-pool") { HelpName = "N", Description = "PostgreSQL connections one instance holds at most (unless the connection string names a pool size); keep instances × N below max_connections.", DefaultValueFactory = _ => 4 };
        // Help prints the values default factories return, so reading the variable in one would
        // show the token there. It is read after parsing instead.
        var token = new Option<string?>("--operator-token") { HelpName = "TOKEN", Description = $"The token the summary asks for as \"Authorization: Bearer TOKEN\". Better: {TokenVariable}, which other users cannot see. Needed to listen beyond this machine or behind a proxy." };
        var proxies = new Option<string[]>("--trusted-proxy") { HelpName = "ADDR|CIDR", Description = "A proxy in front of the server (repeat for several): its X-Forwarded-For gives the client's address for the upload limit; from anywhere else it is ignored. Needs an operator token." };
        var uploadRate = new Option<int>("--upload-rate") { HelpName = "N", Description = "Uploads one client address may send a minute on average (0: no limit); beyond it the answer is 429 with Retry-After.", DefaultValueFactory = _ => 120 };
        var uploadBurst = new Option<int>("--upload-burst") { HelpName = "N", Description = "Uploads one client address may send at once before --upload-rate applies.", DefaultValueFactory = _ => 30 };
        var retentionDays = new Option<int>("--retention-days") { HelpName = "N", Description = "Records older than this many days are deleted (0: kept for ever).", DefaultValueFactory = _ => 30 };
        var retentionMb = new Option<long>("--retention-mb") { HelpName = "N", Description = "When the records take more than this many megabytes, the oldest hours are deleted (0: no bound).", DefaultValueFactory = _ => 10_240 };
        var metricsToken = new Option<string?>("--metrics-token") { HelpName = "TOKEN", Description = $"The bearer token /metrics asks for. Better: {MetricsTokenVariable}. Without one, metrics are served to this machine only." };
        var root = new RootCommand("The Merge Ring log server: receives the game's analytics batches and sums them up for operators.")
        {
            urls, dataDir, db, dbPasswordFile, dbPool, token, proxies, uploadRate, uploadBurst, retentionDays, retentionMb, metricsToken,
        };

        var result = root.Parse(args);
        // The root command has no action of its own, so an action here means that the library has
        // something to say: help, version or a parse error.
        if (result.Errors.Count > 0 || result.Action is not null)
        {
            // Leaves the error and its suggestion without the whole help text after them.
            if (result.Action is ParseErrorAction error) error.ShowHelp = false;
            var output = new StringWriter();
            var errors = new StringWriter();
            // Output goes to the two writers instead of the console, and with the default handler
            // off an exception reaches the caller.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
            bool refused = result.Errors.Count > 0 || code != 0;
            // Errors come first; the outer Trim drops the leading line break when there are none,
            // as with --help.
            string text = (errors.ToString().TrimEnd() + "\n" + output.ToString().TrimEnd()).Trim();
            return new Outcome(null, refused ? text + " (see --help)" : text, refused ? 2 : 0);
        }

        // The trusted result is used only once the problem is known to be null, which is what the
        // later null-forgiving mark relies on.
        var (trusted, proxyProblem) = TrustedProxies.Parse(result.GetValue(proxies) ?? []);
        if (proxyProblem is not null) return new Outcome(null, $"--trusted-proxy: {proxyProblem}.", 2);

        var rateLimit = new ClientRateLimit(LogServerOptions.UploadRatePolicy, result.GetValue(uploadRate), result.GetValue(uploadBurst));
        if (rateLimit.Problem("--upload-rate") is { } rateProblem) return new Outcome(null, rateProblem + ".", 2);

        long megabytes = result.GetValue(retentionMb);
        // The upper bound, 8,796,093,022,207, keeps the later multiplication by 1,048,576 inside a
        // long. The default of 10,240 becomes 10,737,418,240 bytes.
        if (megabytes is < 0 or > long.MaxValue / (1024 * 1024)) return new Outcome(null, $"--retention-mb must be 0 (no bound) or more; {megabytes} was given.", 2);
        int days = result.GetValue(retentionDays);
        if (days < 0) return new Outcome(null, $"--retention-days must be 0 (keep everything) or more; {days} was given.", 2);

        // Only an absent flag falls through to the environment. An empty value given on the
        // command line stays, and becomes null in the options below.
        string? givenToken = result.GetValue(token) ?? environment(TokenVariable);
        string? givenMetricsToken = result.GetValue(metricsToken) ?? environment(MetricsTokenVariable);
        string folder = result.GetValue(dataDir)!;
        // The flag wins over a non-empty variable, and that over the file in the data folder:
        // --data-dir /srv/logs alone gives /srv/logs/sdklog.db.
        string database = result.GetValue(db) ?? (environment(DbVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : Path.Combine(folder, "sdklog.db"));
        var (password, passwordProblem) = DatabasePassword.Read(result.GetValue(dbPasswordFile), environment(DbPasswordVariable));
        if (passwordProblem is not null) return new Outcome(null, $"The log server refuses to start: {passwordProblem}.", 2);
        if (password is not null)
        {
            // A password can only be merged into a connection string, so with a SQLite file the
            // start is refused rather than the password dropped.
            if (!DatabaseSetting.IsPostgres(database))
                return new Outcome(null, "The log server refuses to start: a database password is given but the database is not a PostgreSQL connection string.", 2);
            try
            {
                database = DatabasePassword.Into(database, password);
            }
            catch (InvalidOperationException e)
            {
                // Turns the failed merge into an ordinary refusal; exceptions of other types pass
                // on to the caller.
                return new Outcome(null, e.Message, 2);
            }
        }
        // Settings not named here, such as the body limit and the retention interval, keep the
        // defaults of LogServerOptions.
        var options = new LogServerOptions
        {
            Urls = result.GetValue(urls)!,
            DbPath = database,
            DbPool = result.GetValue(dbPool),
            OperatorToken = string.IsNullOrEmpty(givenToken) ? null : givenToken,
            ServeMetrics = true,
            MetricsToken = string.IsNullOrEmpty(givenMetricsToken) ? null : givenMetricsToken,
            TrustedProxies = trusted!,
            UploadRateLimit = rateLimit,
            RetentionDays = days,
            RetentionBytes = megabytes * 1024 * 1024,
            HandleConsoleSignals = true,
            ReadEnvironment = true,
        };
        string? problem = options.Problem();
        return problem is null ? new Outcome(options, null, 0) : new Outcome(null, "The log server refuses to start: " + problem + ".", 2);
    }
}
