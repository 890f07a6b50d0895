/*
 * Runs the command line that manages operator accounts, from parsing the arguments to printing the
 * outcome. Help and usage errors are answered first, before any database is touched. Then the
 * database location and its password are settled, the review store is opened, and the chosen
 * subcommand runs against the accounts on that store's database. The exit code is 0 on success and
 * 2 on refusal or a handled failure, with results on the output writer and problems on the error
 * writer.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Data.Common;
using System.Globalization;

namespace CashoutServer.Operator;

/// <summary>
/// "CashoutServer operators add|remove|list|token": the operator accounts in the server's database
/// (the same --data-dir, --db or CASHOUT_DB, and database password settings as the server). A password is read from CASHOUT_OPERATOR_PASSWORD,
/// or asked for twice without echo on a terminal, or read as one line from standard input.
/// </summary>
public static class OperatorCommands
{
    public const string PasswordVariable = "CASHOUT_OPERATOR_PASSWORD";

    /// <summary>
    /// The arguments are those after the word "operators". Environment, writers, reader and clock
    /// are passed in, so a caller can run this without the real ones; only the password prompt goes
    /// to the console directly.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter output, TextWriter error, TextReader input, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        var dataDir = new Option<string>("--data-dir") { HelpName = "DIR", Description = "The server's own folder.", DefaultValueFactory = _ => DataFolder.Default() };
        var db = new Option<string?>("--db") { HelpName = "FILE|CONNECTION", Description = $"The server's database (or {ServerCommandLine.DbVariable}). [default: DIR/cashout.db]" };
        var dbPasswordFile = new Option<string?>("--db-password-file") { HelpName = "FILE", Description = $"The PostgreSQL password in a file readable by its owner only; or {ServerCommandLine.DbPasswordVariable}." };
        var name = new Argument<string>("NAME") { Description = "The operator's sign-in name." };
        var roles = new Option<string[]>("--role") { HelpName = "ROLE", Description = "reviewer (approves and rejects), payer (marks paid), admin (manages accounts); repeat for several. [default: reviewer]", AllowMultipleArgumentsPerToken = false };
        // Any other role becomes a parse error, so the add branch below sees known names. Several
        // roles need the option repeated, as in "--role payer --role admin".
        roles.AcceptOnlyFromAmong([.. OperatorRoles.All]);

        var add = new Command("add", "Adds an account; the password comes from " + PasswordVariable + " or is asked for.") { name, roles };
        var remove = new Command("remove", "Removes an account and ends its sessions and token.") { name };
        var list = new Command("list", "Lists the accounts and their roles.");
        var token = new Command("token", "Gives an account a new API token (the old one stops working) and prints it once.") { name };
        var root = new Command("operators", "Operator accounts of the cash-out console.") { add, remove, list, token };
        root.Options.Add(dataDir);
        root.Options.Add(db);
        root.Options.Add(dbPasswordFile);
        // Parsed below the server's own command, so that help and errors name "CashoutServer operators".
        var server = new RootCommand("The Merge Ring cash-out server.") { root };
        // Recursive options are accepted after the subcommand too, so both "operators --db X list"
        // and "operators list --db X" parse.
        dataDir.Recursive = true;
        db.Recursive = true;
        dbPasswordFile.Recursive = true;

        var result = server.Parse(["operators", .. args]);
        // The subcommands have no action of their own, so an action here means the parser wants to
        // answer itself, for example with help or a parse error. Naming no subcommand is the
        // remaining case; the rest goes on below.
        if (result.Errors.Count > 0 || result.Action is not null || result.CommandResult.Command == root)
        {
            if (result.Action is ParseErrorAction parseError) parseError.ShowHelp = false;
            // The parser's text is caught in memory so that it can be trimmed and sent to one
            // writer: help to output with code 0, a refusal to error with code 2 and a hint.
            var o = new StringWriter();
            var e = new StringWriter();
            int code = result.Invoke(new InvocationConfiguration { Output = o, Error = e, EnableDefaultExceptionHandler = false });
            bool refused = result.Errors.Count > 0 || code != 0 || result.Action is null;
            string text = (e.ToString().TrimEnd() + "\n" + o.ToString().TrimEnd()).Trim();
            if (result.Action is null) text = "Name a command: add, remove, list or token";
            (refused ? error : output).WriteLine(refused ? text + " (see operators --help)" : text);
            return refused ? 2 : 0;
        }

        // The option wins over the environment variable, which wins over the data folder. With
        // neither set and "--data-dir /srv/x", the database is /srv/x/cashout.db.
        string database = result.GetValue(db) ?? environment(ServerCommandLine.DbVariable) ?? Path.Combine(result.GetValue(dataDir)!, "cashout.db");
        var (dbPassword, dbPasswordProblem) = DatabasePassword.Read(result.GetValue(dbPasswordFile), environment(ServerCommandLine.DbPasswordVariable));
        if (dbPasswordProblem is not null)
        {
            error.WriteLine($"operators: {dbPasswordProblem}.");
            return 2;
        }
        // A password is merged into a PostgreSQL connection string; for a file database it is left
        // unused.
        if (dbPassword is not null && ReviewDatabase.IsPostgres(database)) database = DatabasePassword.Into(database, dbPassword);
        var command = result.CommandResult.Command;
        // "list" takes no name, so who is null there and set for the other three, which is why
        // they use who! below. Trimming comes before the check, so " ann " is accepted as "ann".
        string? who = command == list ? null : result.GetValue(name)!.Trim();
        if (who is not null && OperatorAccounts.NameProblem(who) is { } nameProblem)
        {
            error.WriteLine($"operators: {nameProblem}.");
            return 2;
        }
        try
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            using var store = await ReviewStore.OpenAsync(database, now);
            var accounts = await OperatorAccounts.OpenAsync(store.Database, now);
            if (command == add)
            {
                // Without a role option the account becomes a reviewer. Distinct, applied further
                // down, stores a role given twice once.
                string[] given = result.GetValue(roles) is { Length: > 0 } r ? r : [OperatorRoles.Reviewer];
                // Checking first spares the user typing a password for a taken name. AddAsync
                // still has the last word, since another process may add the name in the meantime.
                if (await accounts.FindAsync(who!) is not null)
                {
                    error.WriteLine($"operators: an account named {who} exists already; remove it first to set it anew.");
                    return 2;
                }
                string? password = ReadPassword(who!, environment, error, input, out string? passwordProblem);
                if (password is null)
                {
                    error.WriteLine($"operators: {passwordProblem}.");
                    return 2;
                }
                if (!await accounts.AddAsync(who!, password, given.Distinct().ToList(), now))
                {
                    error.WriteLine($"operators: an account named {who} exists already.");
                    return 2;
                }
                output.WriteLine($"Added operator {who} ({string.Join(", ", given.Distinct())}).");
            }
            else if (command == remove)
            {
                if (!await accounts.RemoveAsync(who!))
                {
                    error.WriteLine($"operators: no account is named {who}.");
                    return 2;
                }
                output.WriteLine($"Removed operator {who}; their sessions and token no longer work.");
            }
            else if (command == token)
            {
                string? issued = await accounts.NewTokenAsync(who!, now);
                if (issued is null)
                {
                    error.WriteLine($"operators: no account is named {who}.");
                    return 2;
                }
                // The token is printed alone on its line, so a script can capture it. It cannot be
                // shown again, because the database holds its digest.
                output.WriteLine(issued);
            }
            else
            {
                var all = await accounts.ListAsync();
                if (all.Count == 0) output.WriteLine("No operator accounts.");
                foreach (var a in all)
                {
                    // Fields are separated by tabs and the date is in UTC, for example "ann",
                    // "reviewer,payer", "since 2024-05-01"; the last field appears just for
                    // accounts with a token.
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{a.Name}\t{string.Join(",", a.Roles)}\tsince {DateTimeOffset.FromUnixTimeMilliseconds(a.CreatedAtMs):yyyy-MM-dd}{(a.HasToken ? "\tAPI token" : "")}"));
                }
            }
            return 0;
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // For PostgreSQL the connection string is not printed, because it may hold the
            // password by now; a file database is named by its full path.
            error.WriteLine($"operators: cannot use the database {(ReviewDatabase.IsPostgres(database) ? "(PostgreSQL)" : Path.GetFullPath(database))}: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Returns null exactly when problem is set. An empty environment variable counts as unset, so
    /// the next source is tried.
    /// </summary>
    private static string? ReadPassword(string name, Func<string, string?> environment, TextWriter error, TextReader input, out string? problem)
    {
        problem = null;
        string? password = environment(PasswordVariable);
        if (string.IsNullOrEmpty(password))
        {
            // Prompt reads keys from the console and not from input, so it is used when input is
            // the console's own reader and not redirected, as ReadKey throws on redirected input.
            // Any other reader supplies one line.
            if (ReferenceEquals(input, Console.In) && !Console.IsInputRedirected)
            {
                password = Prompt($"Password for {name}: ", error);
                if (Prompt("Again: ", error) != password)
                {
                    problem = "the two passwords differ";
                    return null;
                }
            }
            else
            {
                // ReadLine gives null at the end of input, which the check below reports like an
                // empty password.
                password = input.ReadLine();
            }
        }
        if (string.IsNullOrEmpty(password))
        {
            problem = $"give a password in {PasswordVariable} or on standard input";
            return null;
        }
        problem = PasswordHash.Problem(password);
        return problem is null ? password : null;
    }

    /// <summary>
    /// The prompt is written to the error writer, so captured output holds no prompt text.
    /// </summary>
    private static string Prompt(string text, TextWriter error)
    {
        error.Write(text);
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on an empty line does nothing. Typing a, b, Backspace, c gives "ac".
                // Keys without a character, such as the arrows, carry a control character and are
                // dropped by the next test.
                if (typed.Length > 0) typed.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
        error.WriteLine();
        return typed.ToString();
    }
}
