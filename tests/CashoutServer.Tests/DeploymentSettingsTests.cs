/*
 * Calls `ServerCommandLine.Parse` directly with arguments and a made-up environment, so no server
 * starts and the real environment isn't read. A successful parse gives options to inspect; a
 * refused one gives no options, an exit code and a message. Password files are written to a
 * temporary directory that belongs to the test and is removed afterwards.
 */
namespace CashoutServer.Tests;

/// <summary>The settings a deployment gives: from the environment or owner-only files rather than the command line `ps` shows.</summary>
public sealed class DeploymentSettingsTests : IDisposable
{
    private const string Secret = "abcdefghijklmnopqr";
    private const string Postgres = "Host=db.internal;Database=cashout;Username=cashout";
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own directory.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));

    public DeploymentSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Leftover files in the temporary directory shouldn't fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Supplies the secret in every case, so that tests about other settings needn't mention it. A
    /// name not listed gives null, like an unset variable, because the default of the tuple has a
    /// null `Value`.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values) =>
        name => name == ServerCommandLine.SecretVariable ? Secret : values.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// The default text ends in a line break, as a file written by an editor would, while the test
    /// expects the password without it. The mode is set only where Unix permissions exist.
    /// </summary>
    private string PasswordFile(UnixFileMode mode, string text = "s3cret-pw\n")
    {
        string path = Path.Combine(dir, "db-password");
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
        return path;
    }

    [Fact]
    public void The_connection_string_and_its_password_come_from_the_environment_or_an_owner_only_file()
    {
        var (fromEnvironment, _) = ServerCommandLine.Parse([], Env(("CASHOUT_DB", Postgres), ("CASHOUT_DB_PASSWORD", "env-pw")));
        var (fromFile, _) = ServerCommandLine.Parse(["--db-password-file", PasswordFile(UnixFileMode.UserRead | UnixFileMode.UserWrite)], Env(("CASHOUT_DB", Postgres)));

        // Reads the result back through Npgsql's own builder, so the check doesn't depend on how
        // the password was joined to the string.
        Assert.Equal("env-pw", new Npgsql.NpgsqlConnectionStringBuilder(fromEnvironment!.DbPath).Password);
        Assert.Equal("db.internal", new Npgsql.NpgsqlConnectionStringBuilder(fromEnvironment.DbPath).Host);
        Assert.Equal("s3cret-pw", new Npgsql.NpgsqlConnectionStringBuilder(fromFile!.DbPath).Password);
    }

    /// <summary>
    /// The first text names the case and steers the test's switch and conditions; the second is a
    /// part of the message expected.
    /// </summary>
    public static TheoryData<string, string> PasswordMistakes => new()
    {
        { "readable by the group", "may be read by other users; make it the owner's only (chmod 600)" },
        { "empty", "is empty" },
        { "missing", "does not exist" },
        { "for a SQLite file", "the database is not a PostgreSQL connection string" },
    };

    [Theory]
    [MemberData(nameof(PasswordMistakes))]
    public void A_password_file_that_others_may_read_or_that_does_not_fit_is_refused_in_one_line(string mistake, string message)
    {
        // The fallback case gets a perfectly good password file; there the mistake is the SQLite
        // path passed as `--db` below.
        string file = mistake switch
        {
            "readable by the group" => PasswordFile(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead),
            "empty" => PasswordFile(UnixFileMode.UserRead | UnixFileMode.UserWrite, ""),
            "missing" => Path.Combine(dir, "nowhere"),
            _ => PasswordFile(UnixFileMode.UserRead | UnixFileMode.UserWrite),
        };
        // On Windows the mode was never set, so the file wouldn't show the mistake this case is
        // about.
        if (mistake == "readable by the group" && OperatingSystem.IsWindows()) return;

        var outcome = ServerCommandLine.Parse(["--db-password-file", file, "--db", mistake == "for a SQLite file" ? Path.Combine(dir, "r.db") : Postgres], Env());

        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(message, outcome.Message);
        Assert.DoesNotContain("s3cret-pw", outcome.Message);
        // Splitting must give a single piece, so even a line break at the end of the message would
        // fail.
        Assert.Single(outcome.Message!.Split('\n'));
    }

    [Fact]
    public void Proxies_limits_and_addresses_are_settings_and_the_command_line_wins_over_ASPNETCORE_URLS()
    {
        var (options, error) = ServerCommandLine.Parse(
            ["--trusted-proxy", "10.0.0.5", "--trusted-proxy", "192.168.0.0/16", "--review-rate", "30", "--review-burst", "5",
             "--max-pending-total", "500", "--db-pool", "4", "--operator-token", "a-long-operator-token"],
            Env(("ASPNETCORE_URLS", "http://127.0.0.1:7001"), ("CASHOUT_METRICS_TOKEN", "metrics-token-from-env")));
        // Gives the address in both places with different ports, so the port in the result, 7002,
        // shows which one won.
        var (given, _) = ServerCommandLine.Parse(["--urls", "http://127.0.0.1:7002"], Env(("ASPNETCORE_URLS", "http://127.0.0.1:7001")));
        var (plain, _) = ServerCommandLine.Parse([], Env());

        Assert.Null(error);
        Assert.Equal("http://127.0.0.1:7001", options!.Urls);
        Assert.True(options.TrustedProxies.Contains(System.Net.IPAddress.Parse("10.0.0.5")));
        Assert.True(options.TrustedProxies.Contains(System.Net.IPAddress.Parse("192.168.4.4")));
        Assert.False(options.TrustedProxies.Contains(System.Net.IPAddress.Parse("10.0.0.6")));
        Assert.Equal((30, 5, 500, 4, "metrics-token-from-env"), (options.ReviewRateLimit.PerMinute, options.ReviewRateLimit.Burst, options.MaxPendingTotal, options.DbPoolSize, options.MetricsToken));
        Assert.Equal("http://127.0.0.1:7002", given!.Urls);
        // With nothing set, the defaults are 60 a minute, a burst of 20 and 10000 pending; the
        // pool size stays null rather than becoming a number.
        Assert.Equal((60, 20, 10000, null), (plain!.ReviewRateLimit.PerMinute, plain.ReviewRateLimit.Burst, plain.MaxPendingTotal, plain.DbPoolSize));
    }
}
