namespace LogServer;

/// <summary>
/// Settings of the stand-alone server: --urls, --db, --operator-token (or LOGSERVER_OPERATOR_TOKEN).
/// Without a token it listens on this machine only.
/// </summary>
public static class LogServerCommandLine
{
    public const string TokenVariable = "LOGSERVER_OPERATOR_TOKEN";

    public const string Usage = """
        Usage: LogServer [--urls URLS] [--db FILE] [--operator-token TOKEN]
          --urls URLS             where to listen (default http://127.0.0.1:5090); addresses beyond
                                  this machine need an operator token
          --db FILE               the SQLite database of received records (default sdklog.db)
          --operator-token TOKEN  asked for by the summary as "Authorization: Bearer TOKEN"
                                  (better: set the environment variable LOGSERVER_OPERATOR_TOKEN)
        """;

    /// <summary>Builds the options, or returns the reason they cannot be built.</summary>
    public static (LogServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new LogServerOptions { Urls = "http://127.0.0.1:5090", HandleConsoleSignals = true };
        string? token = environment(TokenVariable);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h") return (null, Usage);
            if (name is not ("--urls" or "--db" or "--operator-token")) return (null, $"Unknown option {name}.\n{Usage}");
            if (i + 1 >= args.Count) return (null, $"The option {name} needs a value.\n{Usage}");
            string value = args[++i];
            switch (name)
            {
                case "--urls": options.Urls = value; break;
                case "--db": options.DbPath = value; break;
                case "--operator-token": token = value; break;
            }
        }

        options.OperatorToken = string.IsNullOrEmpty(token) ? null : token;
        string? problem = options.Problem();
        return problem is null ? (options, null) : (null, char.ToUpperInvariant(problem[0]) + problem[1..] + ".");
    }
}
