namespace CashoutServer;

/// <summary>
/// Settings of the stand-alone server: --urls, --secret (or CASHOUT_SECRET), --config, --db.
/// </summary>
public static class ServerCommandLine
{
    public const string SecretVariable = "CASHOUT_SECRET";

    public const string Usage = """
        Usage: CashoutServer [--urls URLS] [--secret SECRET] [--config FILE] [--db FILE]
          --urls URLS      where to listen (default http://127.0.0.1:5080)
          --secret SECRET  the request-signing secret, 18 lowercase letters
                           (better: set the environment variable CASHOUT_SECRET)
          --config FILE    the operator's configuration document (default cashout-config.json,
                           created from the shipped default when missing)
          --db FILE        the SQLite database of cash-out requests (default cashout.db)
        """;

    /// <summary>Builds the options, or returns the reason they cannot be built.</summary>
    public static (CashoutServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new CashoutServerOptions { Urls = "http://127.0.0.1:5080", HandleConsoleSignals = true };
        string? secret = environment(SecretVariable);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h") return (null, Usage);
            if (name is not ("--urls" or "--secret" or "--config" or "--db")) return (null, $"Unknown option {name}.\n{Usage}");
            if (i + 1 >= args.Count) return (null, $"The option {name} needs a value.\n{Usage}");
            string value = args[++i];
            switch (name)
            {
                case "--urls": options.Urls = value; break;
                case "--secret": secret = value; break;
                case "--config": options.ConfigPath = value; break;
                case "--db": options.DbPath = value; break;
            }
        }

        string? problem = SigningSecret.Problem(secret);
        if (problem is not null)
        {
            return (null, $"The cash-out server refuses to start: {problem}. Give it with --secret or the environment variable {SecretVariable}.");
        }
        options.Secret = secret!;
        return (options, null);
    }
}
