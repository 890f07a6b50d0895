/*
 * Turns the arguments and the environment into one Outcome: options to start with, a file to
 * check, or a message with an exit code. Parse declares the flags, lets System.CommandLine read
 * them, answers help, version and syntax errors itself, then splits off the check command. What
 * remains is validated setting by setting, and the first problem ends the parse with exit code 2.
 * Paths that depend on the data folder are worked out only after that folder is known.
 */
using System.CommandLine;
using System.CommandLine.Invocation;

namespace CashoutServer;

/// <summary>
/// The stand-alone server's command line: --urls (or ASPNETCORE_URLS), --secret (or
/// CASHOUT_SECRET), --data-dir, --config, --db, --max-pending, --operator-token (or
/// CASHOUT_OPERATOR_TOKEN), --trusted-proxy, --review-rate and --review-burst, --metrics-token (or
/// CASHOUT_METRICS_TOKEN), --certificate and --certificate-key, and the operator console's flags.
/// Unknown flags and values of the wrong type are refused with the closest flag suggested.
/// <c>check --config FILE</c> checks an operator file instead of starting (see <see cref="ConfigCheck"/>).
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// The variable names are shared by the help texts and the lookups in Parse, so renaming one
    /// here changes both together.
    /// </summary>
    public const string SecretVariable = "CASHOUT_SECRET";
    public const string OperatorTokenVariable = "CASHOUT_OPERATOR_TOKEN";
    public const string MetricsTokenVariable = "CASHOUT_METRICS_TOKEN";
    public const string UrlsVariable = "ASPNETCORE_URLS";
    public const string DbVariable = "CASHOUT_DB";
    public const string DbPasswordVariable = "CASHOUT_DB_PASSWORD";
    /// <summary>
    /// A loopback address: without --urls or the variable, only this machine can connect.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";
    /// <summary>
    /// Inclusive upper bound of --max-pending, used by both its help text and its range test.
    /// </summary>
    public const int MaxPendingLimit = 1000;

    /// <summary>
    /// What the command line asks for: options to run with, an operator file to check, or a
    /// message (help, or why not) and the exit code.
    /// </summary>
    public sealed record Outcome(CashoutServerOptions? Options, string? Message, int ExitCode, string? CheckConfig = null)
    {
        /// <summary>
        /// Lets a caller write a two-part deconstruction beside the four-part one the record
        /// generates; the number of variables picks between them. This form leaves out ExitCode and
        /// CheckConfig, so a check command looks like (null, null) through it.
        /// </summary>
        public void Deconstruct(out CashoutServerOptions? options, out string? message)
        {
            options = Options;
            message = Message;
        }
    }

    /// <summary>
    /// Reads the environment only through the given delegate. Options is non-null only when the
    /// server may start. Where a flag has a variable too, the flag wins.
    /// </summary>
    public static Outcome Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // An empty variable counts as unset here, so the built-in address is used instead of an
        // empty one.
        var urls = new Option<string>("--urls") { HelpName = "URLS", Description = $"Where to listen, addresses separated by ';'. Port 0 picks a free port. Also {UrlsVariable}.", DefaultValueFactory = _ => environment(UrlsVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : DefaultUrls };
        var secret = new Option<string?>("--secret") { HelpName = "SECRET", Description = $"The request-signing secret shared with the game: 18 lowercase letters. Better: the environment variable {SecretVariable}, which other users cannot see." };
        var dataDir = new Option<string>("--data-dir") { HelpName = "DIR", Description = "The server's own folder for its files.", DefaultValueFactory = _ => DataFolder.Default() };
        // Has no default factory because its default lies inside --data-dir, whose value is known
        // only after parsing; null means the flag was not given. The same holds for --db.
        var config = new Option<string?>("--config") { HelpName = "FILE", Description = "The operator's configuration document, created from the shipped default when missing. [default: DIR/config.json]" };
        var db = new Option<string?>("--db") { HelpName = "FILE|CONNECTION", Description = $"The reviews database: a SQLite file, or a PostgreSQL connection string such as \"Host=db;Database=cashout;Username=cashout\" (better in {DbVariable}, which ps does not show). [default: DIR/cashout.db]" };
        var dbPasswordFile = new Option<string?>("--db-password-file") { HelpName = "FILE", Description = $"A file readable by its owner only holding the PostgreSQL password; or {DbPasswordVariable}, or PostgreSQL's own PGPASSWORD and ~/.pgpass." };
        // Nullable so that "not given" stays distinct from a number and reaches the options as
        // null.
        var dbPool = new Option<int?>("--db-pool") { HelpName = "N", Description = $"PostgreSQL connections this instance may hold; keep instances × N below the server's max_connections. [default: {PostgresReviewDatabase.DefaultPoolSize}]" };
        var maxPendingTotal = new Option<int>("--max-pending-total") { HelpName = "N", Description = "Cash-out requests that may wait for a decision in all, over every instance (0: no bound); beyond it new ones get code 7.", DefaultValueFactory = _ => 10000 };
        var maxPending = new Option<int>("--max-pending") { HelpName = "N", Description = $"Cash-out requests one device may have waiting for a decision, 1 to {MaxPendingLimit}.", DefaultValueFactory = _ => 5 };
        var token = new Option<string?>("--operator-token") { HelpName = "TOKEN", Description = $"The token operator requests must carry, 16 characters or more. Better: {OperatorTokenVariable}. Without one the operator endpoints serve this machine only." };
        var proxies = new Option<string[]>("--trusted-proxy") { HelpName = "ADDR|CIDR", Description = "A proxy in front of the server (repeat for several): its X-Forwarded-For and X-Forwarded-Proto give the client's address and scheme; from anywhere else they are ignored. Needs an operator token." };
        var reviewRate = new Option<int>("--review-rate") { HelpName = "N", Description = "Cash-out requests one client address may send a minute on average (0: no limit); beyond it the answer is 429 with Retry-After.", DefaultValueFactory = _ => 60 };
        var reviewBurst = new Option<int>("--review-burst") { HelpName = "N", Description = "Cash-out requests one client address may send at once before --review-rate applies.", DefaultValueFactory = _ => 20 };
        var metricsToken = new Option<string?>("--metrics-token") { HelpName = "TOKEN", Description = $"The bearer token /metrics asks for, 16 characters or more. Better: {MetricsTokenVariable}. Without one, metrics are served to this machine only." };
        var certificate = new Option<string?>("--certificate") { HelpName = "FILE", Description = "The certificate for https:// addresses, PEM or PKCS#12 (password in Kestrel__Certificates__Default__Password)." };
        var certificateKey = new Option<string?>("--certificate-key") { HelpName = "FILE", Description = "The PEM private key of --certificate, when it is a file of its own." };
        // A separate option from the root's --config: the check command has its own, and here the
        // file is required.
        var checkConfig = new Option<string>("--config") { HelpName = "FILE", Description = "The operator's configuration document to check.", Required = true };
        var check = new Command("check", "Checks an operator file without starting: prints every refusal and warning, exits with 1 on a refusal and 0 otherwise.")
        {
            checkConfig,
        };
        var root = new RootCommand("The Merge Ring cash-out server: configuration, cash-out requests and the operator's review queue.")
        {
            urls, secret, dataDir, config, db, dbPasswordFile, dbPool, maxPending, maxPendingTotal, token, proxies, reviewRate, reviewBurst, metricsToken, certificate, certificateKey, check,
        };

        // The same object adds its flags before the parse and reads them from the result further
        // down, so it has to be registered before root.Parse runs.
        var consoleFlags = new Operator.ConsoleCommandLine();
        consoleFlags.AddTo(root);

        // Both commands are run by the caller; an action of the parser's own is help, a version or an error.
        root.SetAction(_ => { });
        check.SetAction(_ => { });
        var result = root.Parse(args);
        // With both commands given an action, a clean parse ends in one of those two. Any other
        // action, such as the one for --help, or any parse error is answered inside this block.
        if (result.Errors.Count > 0 || (result.Action is not null && result.Action != root.Action && result.Action != check.Action))
        {
            // Keeps the full help from being printed after an error; the short "(see --help)"
            // added below takes its place.
            if (result.Action is ParseErrorAction error) error.ShowHelp = false;
            var output = new StringWriter();
            var errors = new StringWriter();
            // Output goes to the two writers, not the console, so the caller decides where the
            // message is shown. With the default handler off, an exception reaches the caller
            // instead of being turned into text.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
            // Whatever non-zero code the parser gives, a refusal leaves with 2; help and version
            // leave with 0 and without the hint.
            bool refused = result.Errors.Count > 0 || code != 0;
            string text = (errors.ToString().TrimEnd() + "\n" + output.ToString().TrimEnd()).Trim();
            return new Outcome(null, refused ? text + " (see --help)" : text, refused ? 2 : 0);
        }

        // Returns before any server setting is validated, so checking a file needs no signing
        // secret. The 0 says only that the command line was understood; the file has not been
        // opened yet.
        if (result.CommandResult.Command == check) return new Outcome(null, null, 0, result.GetValue(checkConfig));

        int pending = result.GetValue(maxPending);
        // Both ends are allowed: 1 and 1000 pass, 0 and 1001 are refused.
        if (pending is < 1 or > MaxPendingLimit)
            return new Outcome(null, $"--max-pending must be between 1 and {MaxPendingLimit}; {pending} was given.", 2);

        // The variable is consulted only when the flag gave null. The problem test then runs on
        // whichever was found, which is why the options below can take the secret as non-null.
        string? givenSecret = result.GetValue(secret) ?? environment(SecretVariable);
        string? problem = SigningSecret.Problem(givenSecret);
        if (problem is not null)
            return new Outcome(null, $"The cash-out server refuses to start: {problem}. Give it with --secret or the environment variable {SecretVariable}.", 2);

        string? givenToken = result.GetValue(token) ?? environment(OperatorTokenVariable);
        // Null from TokenProblem means no objection; the pattern matches only when there is a text
        // to report.
        if (OperatorAccess.TokenProblem(givenToken) is { } tokenProblem)
            return new Outcome(null, $"The cash-out server refuses to start: {tokenProblem}.", 2);

        var (console, consoleProblem) = consoleFlags.Read(result, environment);
        // A null console is the sign of refusal, and consoleProblem then holds the reason.
        if (console is null) return new Outcome(null, $"The cash-out server refuses to start: {consoleProblem}.", 2);

        var (trusted, proxyProblem) = TrustedProxies.Parse(result.GetValue(proxies) ?? []);
        if (proxyProblem is not null) return new Outcome(null, $"--trusted-proxy: {proxyProblem}.", 2);

        // Built before it is tested because rate and burst are judged together; the same object
        // then goes into the options.
        var rateLimit = new ClientRateLimit(CashoutServerOptions.ReviewRatePolicy, result.GetValue(reviewRate), result.GetValue(reviewBurst));
        if (rateLimit.Problem("--review-rate") is { } rateProblem) return new Outcome(null, rateProblem + ".", 2);

        string? givenMetricsToken = result.GetValue(metricsToken) ?? environment(MetricsTokenVariable);
        // The text of TokenProblem is dropped in favour of one that names the metrics token, so
        // the operator can tell which of the two tokens was refused.
        if (OperatorAccess.TokenProblem(givenMetricsToken) is not null)
            return new Outcome(null, $"The cash-out server refuses to start: the metrics token must have at least {OperatorAccess.MinTokenLength} characters.", 2);

        // 0 passes and means no bound. The pattern also captures the refused number for the
        // message.
        if (result.GetValue(maxPendingTotal) is < 0 and var total)
            return new Outcome(null, $"--max-pending-total must be 0 (no bound) or more; {total} was given.", 2);
        // A null from a missing flag does not match "< 1", so only a number that was given, such
        // as 0, is refused.
        if (result.GetValue(dbPool) is < 1 and var pool)
            return new Outcome(null, $"--db-pool must be at least 1; {pool} was given.", 2);

        string folder = result.GetValue(dataDir)!;
        // Order of choice: flag, variable, then a file in the data folder. With --data-dir
        // /srv/cashout and neither of the others, the result is /srv/cashout/cashout.db.
        string database = result.GetValue(db) ?? environment(DbVariable) ?? Path.Combine(folder, "cashout.db");
        var (password, passwordProblem) = DatabasePassword.Read(result.GetValue(dbPasswordFile), environment(DbPasswordVariable));
        if (passwordProblem is not null) return new Outcome(null, $"The cash-out server refuses to start: {passwordProblem}.", 2);
        if (password is not null)
        {
            // A password beside a SQLite file stops the start instead of being ignored, so a
            // mistyped or forgotten connection string shows up at once.
            if (!ReviewDatabase.IsPostgres(database))
                return new Outcome(null, "The cash-out server refuses to start: a database password is given but the database is not a PostgreSQL connection string.", 2);
            try
            {
                // The combined string replaces the plain one and becomes DbPath, so from here on
                // treat that value as a secret and keep it out of logs.
                database = DatabasePassword.Into(database, password);
            }
            catch (InvalidOperationException e)
            {
                return new Outcome(null, e.Message, 2);
            }
        }
        // Reached only when every test above has passed, which is what the null-forgiving marks
        // rely on. Empty tokens are stored as null, so later code has one form of "no token" to
        // test for.
        return new Outcome(new CashoutServerOptions
        {
            Urls = result.GetValue(urls)!,
            Secret = givenSecret!,
            ConfigPath = result.GetValue(config) ?? Path.Combine(folder, "config.json"),
            DbPath = database,
            DbPoolSize = result.GetValue(dbPool),
            MaxPendingTotal = result.GetValue(maxPendingTotal),
            MaxPendingPerDevice = pending,
            OperatorToken = string.IsNullOrEmpty(givenToken) ? null : givenToken,
            HandleConsoleSignals = true,
            Console = console,
            ReadEnvironment = true,
            TrustedProxies = trusted!,
            ReviewRateLimit = rateLimit,
            ServeMetrics = true,
            MetricsToken = string.IsNullOrEmpty(givenMetricsToken) ? null : givenMetricsToken,
            CertificatePath = result.GetValue(certificate),
            CertificateKeyPath = result.GetValue(certificateKey),
        }, null, 0);
    }
}
