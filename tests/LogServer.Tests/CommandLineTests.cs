/*
 * Checks how the log server reads its settings and how it refuses to start. Most tests give
 * LogServerCommandLine.Parse a list of arguments and a function that answers for environment
 * variables, so the real environment plays no part, and then look at either the options or the
 * message and exit code. Others run LogServerProgram.RunAsync with string writers to see the exit
 * code and what is printed. One starts LogServerHost directly, to show that the token rule holds
 * without the command line too.
 */
namespace LogServer.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The rows cover wildcards, a network address, IPv6 and a host name. The last one mixes a
    /// loopback address with a wide one: a single wide address is enough to refuse the whole list.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5090")]
    [InlineData("http://*:5090")]
    [InlineData("http://+:5090")]
    [InlineData("http://192.168.1.20:5090")]
    [InlineData("http://[::]:5090")]
    [InlineData("http://logs.example.com:5090")]
    [InlineData("http://127.0.0.1:5090;http://0.0.0.0:5091")]
    public void Listening_beyond_this_machine_without_an_operator_token_is_refused(string urls)
    {
        var (options, error) = LogServerCommandLine.Parse(["--urls", urls], _ => null);

        Assert.Null(options);
        Assert.Contains("without an operator token", error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5090")]
    [InlineData("http://localhost:5090")]
    [InlineData("http://[::1]:5090")]
    [InlineData("http://127.0.0.1:5090;http://[::1]:5090")]
    public void Loopback_addresses_need_no_token(string urls)
    {
        var (options, error) = LogServerCommandLine.Parse(["--urls", urls], _ => null);

        Assert.Null(error);
        // The list is kept as it was written, semicolon included.
        Assert.Equal(urls, options!.Urls);
    }

    [Fact]
    public void Every_setting_is_read_and_the_token_may_come_from_the_environment()
    {
        // The wide address is accepted here only because the environment supplies a token.
        var (options, error) = LogServerCommandLine.Parse(["--urls", "http://0.0.0.0:6000", "--db", "ops/logs.db", "--upload-rate", "10", "--upload-burst", "4", "--retention-days", "7", "--retention-mb", "5"],
            name => name == "LOGSERVER_OPERATOR_TOKEN" ? "from-env" : null);

        Assert.Null(error);
        Assert.Equal(("http://0.0.0.0:6000", "ops/logs.db", "from-env"), (options!.Urls, options.DbPath, options.OperatorToken));
        // The megabytes are binary: 5L << 20 is 5 × 1,048,576 = 5,242,880 bytes.
        Assert.Equal((10, 4, 7, 5L << 20), (options.UploadRateLimit.PerMinute, options.UploadRateLimit.Burst, options.RetentionDays, options.RetentionBytes));
        // With a token from both sources, the command line wins over the environment's "other".
        Assert.Equal("from-env", LogServerCommandLine.Parse(["--operator-token", "from-env"], name => name == "LOGSERVER_OPERATOR_TOKEN" ? "other" : null).Options!.OperatorToken);
    }

    /// <summary>
    /// Each row names a piece of text the message must contain. The row with the range /99 also
    /// passes a token, so its refusal can only come from the range, as an IPv4 prefix has at most
    /// 32 bits; the last row has a valid address and fails for want of a token.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--url", "http://127.0.0.1:5090" }, "--urls")]
    [InlineData(new[] { "--db" }, "--db")]
    [InlineData(new[] { "--upload-rate", "many" }, "many")]
    [InlineData(new[] { "--upload-rate", "-1" }, "--upload-rate must be 0 (no limit) or more")]
    [InlineData(new[] { "--retention-days", "-3" }, "--retention-days must be 0")]
    [InlineData(new[] { "--db-pool", "0" }, "the database pool must hold at least 1 connection")]
    [InlineData(new[] { "--trusted-proxy", "10.0.0.0/99", "--operator-token", "t" }, "--trusted-proxy")]
    [InlineData(new[] { "--trusted-proxy", "10.0.0.5" }, "without an operator token the summary would be served to whoever the trusted proxy passes on")]
    public void Unknown_wrong_or_incomplete_options_are_refused_with_exit_code_2(string[] args, string expected)
    {
        var outcome = LogServerCommandLine.Parse(args, _ => null);

        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(expected, outcome.Message);
    }

    [Fact]
    public void A_mistyped_flag_gets_the_closest_one_suggested()
    {
        Assert.Contains("--retention-days", LogServerCommandLine.Parse(["--retention-day", "3"], _ => null).Message);
    }

    [Theory]
    [InlineData("--help", "--retention-mb")]
    [InlineData("--version", ".")]
    public async Task Help_and_version_exit_0_on_the_output(string flag, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // RunAsync returns the exit code instead of ending the process, which lets a test call it.
        // A dot is all that is expected of the version, so a new release does not break the row.
        Assert.Equal(0, await LogServerProgram.RunAsync([flag], _ => null, output, error));
        Assert.Contains(expected, output.ToString());
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void The_files_go_to_a_data_folder_of_the_servers_own_and_the_environment_gives_urls_and_database()
    {
        var plain = LogServerCommandLine.Parse([], _ => null).Options!;
        Assert.Equal(Path.Combine(ServerDataFolder.Default("MergeRingLogServer"), "sdklog.db"), plain.DbPath);
        Assert.Equal("http://127.0.0.1:5090", plain.Urls);
        // 10L << 30 is 10 GiB; the L matters, because the same shift on an int would overflow.
        Assert.Equal((120, 30, 30, 10L << 30), (plain.UploadRateLimit.PerMinute, plain.UploadRateLimit.Burst, plain.RetentionDays, plain.RetentionBytes));

        // The option replaces the folder only: the file name stays, and a relative folder stays
        // relative.
        Assert.Equal(Path.Combine("ops", "sdklog.db"), LogServerCommandLine.Parse(["--data-dir", "ops"], _ => null).Options!.DbPath);
        var environment = new Dictionary<string, string> { ["ASPNETCORE_URLS"] = "http://127.0.0.1:6001", ["LOGSERVER_DB"] = "Host=db;Database=logs;Username=logs;Password=p" };
        // GetValueOrDefault answers null for names not in the dictionary, which is how the lookup
        // reports an unset variable.
        var fromEnvironment = LogServerCommandLine.Parse([], name => environment.GetValueOrDefault(name)).Options!;
        Assert.Equal(("http://127.0.0.1:6001", "Host=db;Database=logs;Username=logs;Password=p"), (fromEnvironment.Urls, fromEnvironment.DbPath));
    }

    [Fact]
    public async Task A_port_in_use_is_one_line_and_exit_code_2_and_nothing_is_written()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the server is sure to find it taken.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        // The subfolder is only named here, not created, so finding it later would mean the server
        // wrote before it noticed the port.
        string data = Path.Combine(LogServerFixture.NewDirectory(), "data");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = await LogServerProgram.RunAsync(["--urls", $"http://127.0.0.1:{port}", "--data-dir", data], _ => null, output, error);

        Assert.Equal(2, code);
        Assert.Equal($"The log server cannot start: http://127.0.0.1:{port} is already in use (another server runs there?).", error.ToString().TrimEnd());
        Assert.False(Directory.Exists(data), "nothing is written");
    }

    [Fact]
    public async Task The_host_itself_refuses_a_wide_address_without_a_token()
    {
        // This call skips the parser, so the host has to apply the token rule itself.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => LogServerHost.StartAsync(new LogServerOptions { Urls = "http://0.0.0.0:0" }));
        Assert.Contains("without an operator token", error.Message);
    }

    [SkippableFact]
    public void The_database_password_comes_from_an_owner_only_file_or_the_environment_never_the_command_line()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix's");
        if (OperatingSystem.IsWindows()) return; // what the platform analyser reads as the guard
        string dir = LogServerFixture.NewDirectory();
        string file = Path.Combine(dir, "db-password");
        // The file ends in a line break, which must not become part of the password.
        File.WriteAllText(file, "s3cret\n");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        const string Db = "Host=db;Database=logs;Username=logs";

        var fromFile = LogServerCommandLine.Parse(["--db", Db, "--db-password-file", file], _ => null).Options!;
        var fromEnvironment = LogServerCommandLine.Parse(["--db", Db], name => name == "LOGSERVER_DB_PASSWORD" ? "from-env" : null).Options!;
        // The password ends up inside the connection string, so it is read back with Npgsql's own
        // parser and does not depend on key order or quoting.
        Assert.Equal("s3cret", new Npgsql.NpgsqlConnectionStringBuilder(fromFile.DbPath).Password);
        Assert.Equal("from-env", new Npgsql.NpgsqlConnectionStringBuilder(fromEnvironment.DbPath).Password);

        // Read permission for others is the one thing that changes, so the same file that was
        // accepted above is now refused.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var readable = LogServerCommandLine.Parse(["--db", Db, "--db-password-file", file], _ => null);
        Assert.Equal(2, readable.ExitCode);
        Assert.Contains("may be read by other users", readable.Message);
        // A SQLite file name has no place for a password, so giving one is an error and is not
        // silently ignored.
        var sqlite = LogServerCommandLine.Parse(["--db", "logs.db"], name => name == "LOGSERVER_DB_PASSWORD" ? "x" : null);
        Assert.Contains("not a PostgreSQL connection string", sqlite.Message);
        Directory.Delete(dir, recursive: true);
    }
}
