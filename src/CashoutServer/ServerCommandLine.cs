using System.CommandLine;
using System.CommandLine.Invocation;

namespace CashoutServer;

/// <summary>
/// The stand-alone server's command line: --urls, --secret (or CASHOUT_SECRET), --data-dir,
/// --config, --db, --max-pending and --operator-token (or CASHOUT_OPERATOR_TOKEN). Unknown flags
/// and values of the wrong type are refused with the closest flag suggested. <c>check --config FILE</c>
/// checks an operator file instead of starting (see <see cref="ConfigCheck"/>).
/// </summary>
public static class ServerCommandLine
{
    public const string SecretVariable = "CASHOUT_SECRET";
    public const string OperatorTokenVariable = "CASHOUT_OPERATOR_TOKEN";
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const int MaxPendingLimit = 1000;

    /// <summary>
    /// What the command line asks for: options to run with, an operator file to check, or a
    /// message (help, or why not) and the exit code.
    /// </summary>
    public sealed record Outcome(CashoutServerOptions? Options, string? Message, int ExitCode, string? CheckConfig = null)
    {
        public void Deconstruct(out CashoutServerOptions? options, out string? message)
        {
            options = Options;
            message = Message;
        }
    }

    public static Outcome Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var urls = new Option<string>("--urls") { HelpName = "URLS", Description = "Where to listen, addresses separated by ';'. Port 0 picks a free port.", DefaultValueFactory = _ => DefaultUrls };
        var secret = new Option<string?>("--secret") { HelpName = "SECRET", Description = $"The request-signing secret shared with the game: 18 lowercase letters. Better: the environment variable {SecretVariable}, which other users cannot see." };
        var dataDir = new Option<string>("--data-dir") { HelpName = "DIR", Description = "The server's own folder for its files.", DefaultValueFactory = _ => DataFolder.Default() };
        var config = new Option<string?>("--config") { HelpName = "FILE", Description = "The operator's configuration document, created from the shipped default when missing. [default: DIR/config.json]" };
        var db = new Option<string?>("--db") { HelpName = "FILE|CONNECTION", Description = "The reviews database: a SQLite file, or a PostgreSQL connection string such as \"Host=db;Database=cashout;Username=cashout\". [default: DIR/cashout.db]" };
        var maxPending = new Option<int>("--max-pending") { HelpName = "N", Description = $"Cash-out requests one device may have waiting for a decision, 1 to {MaxPendingLimit}.", DefaultValueFactory = _ => 5 };
        var token = new Option<string?>("--operator-token") { HelpName = "TOKEN", Description = $"The token operator requests must carry, 16 characters or more. Better: {OperatorTokenVariable}. Without one the operator endpoints serve this machine only." };
        var checkConfig = new Option<string>("--config") { HelpName = "FILE", Description = "The operator's configuration document to check.", Required = true };
        var check = new Command("check", "Checks an operator file without starting: prints every refusal and warning, exits with 1 on a refusal and 0 otherwise.")
        {
            checkConfig,
        };
        var root = new RootCommand("The Merge Ring cash-out server: configuration, cash-out requests and the operator's review queue.")
        {
            urls, secret, dataDir, config, db, maxPending, token, check,
        };

        // Both commands are run by the caller; an action of the parser's own is help, a version or an error.
        root.SetAction(_ => { });
        check.SetAction(_ => { });
        var result = root.Parse(args);
        if (result.Errors.Count > 0 || (result.Action is not null && result.Action != root.Action && result.Action != check.Action))
        {
            if (result.Action is ParseErrorAction error) error.ShowHelp = false;
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
            bool refused = result.Errors.Count > 0 || code != 0;
            string text = (errors.ToString().TrimEnd() + "\n" + output.ToString().TrimEnd()).Trim();
            return new Outcome(null, refused ? text + " (see --help)" : text, refused ? 2 : 0);
        }

        if (result.CommandResult.Command == check) return new Outcome(null, null, 0, result.GetValue(checkConfig));

        int pending = result.GetValue(maxPending);
        if (pending is < 1 or > MaxPendingLimit)
            return new Outcome(null, $"--max-pending must be between 1 and {MaxPendingLimit}; {pending} was given.", 2);

        string? givenSecret = result.GetValue(secret) ?? environment(SecretVariable);
        string? problem = SigningSecret.Problem(givenSecret);
        if (problem is not null)
            return new Outcome(null, $"The cash-out server refuses to start: {problem}. Give it with --secret or the environment variable {SecretVariable}.", 2);

        string? givenToken = result.GetValue(token) ?? environment(OperatorTokenVariable);
        if (OperatorAccess.TokenProblem(givenToken) is { } tokenProblem)
            return new Outcome(null, $"The cash-out server refuses to start: {tokenProblem}.", 2);

        string folder = result.GetValue(dataDir)!;
        return new Outcome(new CashoutServerOptions
        {
            Urls = result.GetValue(urls)!,
            Secret = givenSecret!,
            ConfigPath = result.GetValue(config) ?? Path.Combine(folder, "config.json"),
            DbPath = result.GetValue(db) ?? Path.Combine(folder, "cashout.db"),
            MaxPendingPerDevice = pending,
            OperatorToken = string.IsNullOrEmpty(givenToken) ? null : givenToken,
            HandleConsoleSignals = true,
        }, null, 0);
    }
}
