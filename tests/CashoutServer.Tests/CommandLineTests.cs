/*
 * Runs the server's command line inside the test process and checks exit codes, printed text and
 * parsed options. Most tests go through Run, which calls ServerProgram.RunAsync with two string
 * writers and a substitute environment lookup; the tests of flag values and defaults call
 * ServerCommandLine.Parse directly, so no server starts. The check tests write an edited copy of
 * the shipped rules into a temporary folder and compare the report. Exit code 0 stands for success
 * or warnings only, 1 for a rule file that is refused, 2 for a command that cannot be carried out.
 */
using System.Net;
using System.Net.Sockets;

namespace CashoutServer.Tests;

/// <summary>The stand-alone server's command line and start-up mistakes: one clear message, exit code 2, nothing written.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Reaches the program through Environment, so tests need no --secret flag. The test that does
    /// pass the flag uses a different value, which shows that the flag wins over the environment.
    /// </summary>
    private const string Secret = "abcdefghijklmnopqr";
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the GUID gives each case its own
    /// folder and parallel cases cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist beforehand: two mistakes pass it where a file is expected, and
    /// WriteFile does not create it.
    /// </summary>
    public CommandLineTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open raises IOException; swallowing it keeps a leftover folder from
        // failing a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Answers null for every other name, so an operator token is seen only when a test supplies
    /// one.
    /// </summary>
    private static string? Environment(string name) => name == ServerCommandLine.SecretVariable ? Secret : null;

    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerProgram.RunAsync(args, Environment, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first value is a named scenario, a flag with its value, or a URL, told apart by the
    /// switch in the test; the second is a fragment the error must contain. 0 and 1001 sit just
    /// outside the accepted range of 1 to 1000.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "notaurl", "\"notaurl\" is not an address to listen on" },
        { "ftp://127.0.0.1:21", "is not an address to listen on" },
        { "http://127.0.0.1:5080/cash", "has a path" },
        { "port in use", "is already in use" },
        { "config is a directory", "is a directory; give the path of a file" },
        { "database is a directory", "is a directory, not a file" },
        { "--max-pending abc", "Cannot parse argument 'abc' for option '--max-pending'" },
        { "--max-pending 0", "--max-pending must be between 1 and 1000" },
        { "--max-pending 1001", "--max-pending must be between 1 and 1000" },
        { "--operator-token short", "at least 16 characters" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_mistake_gets_one_clear_line_and_exit_code_2_and_writes_nothing(string mistake, string message)
    {
        // Only the path is built here; the folder is not created, so finding it afterwards would
        // mean the program wrote something.
        string data = Path.Combine(dir, "data");
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the server's own bind to it must fail.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        // Named scenarios match first. Then "--max-pending 0" splits at the space into a flag and
        // its value, and whatever is left, such as "notaurl", becomes the value of --urls.
        string[] args = mistake switch
        {
            "port in use" => ["--urls", $"http://127.0.0.1:{((IPEndPoint)busy.LocalEndpoint).Port}"],
            "config is a directory" => ["--config", dir],
            "database is a directory" => ["--db", dir, "--urls", "http://127.0.0.1:0"],
            _ when mistake.StartsWith("--", StringComparison.Ordinal) => mistake.Split(' '),
            _ => ["--urls", mistake],
        };

        var (code, output, error) = await Run([.. args, "--data-dir", data]);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // The trailing newline is trimmed first, or the split would yield an empty second element.
        Assert.Single(error.TrimEnd().Split('\n'));
        // .NET stack trace frames begin with this text, so its absence on both writers shows no
        // trace leaked.
        Assert.DoesNotContain("   at ", error + output);
        // The database scenario is exempt, so nothing is promised there about the data folder.
        if (mistake != "database is a directory") Assert.False(Directory.Exists(data), "nothing is written");
    }

    [Theory]
    [InlineData("--urlz", "--urls")]
    [InlineData("--secrets", "--secret")]
    [InlineData("--max-pendng", "--max-pending")]
    public async Task An_unknown_flag_is_refused_with_the_closest_one_suggested(string typo, string suggestion)
    {
        var (code, _, error) = await Run(typo, "x", "--data-dir", Path.Combine(dir, "data"));

        Assert.Equal(2, code);
        Assert.Contains($"Unrecognized command or argument '{typo}'", error);
        Assert.Contains("Did you mean", error);
        // The newlines on both sides demand the suggestion alone on its line: "--secrets" echoed
        // back cannot pass for "--secret". Carriage returns are dropped so this also holds with
        // Windows line ends.
        Assert.Contains("\n" + suggestion + "\n", error.Replace("\r", ""));
        Assert.DoesNotContain("Usage:", error);
    }

    [Fact]
    public async Task Help_lists_every_flag_with_its_default_and_exits_0()
    {
        var (code, output, error) = await Run("--help");

        Assert.Equal(0, code);
        Assert.Empty(error);
        foreach (string flag in (string[])["--urls", "--secret", "--data-dir", "--config", "--db", "--max-pending", "--operator-token"])
            Assert.Contains(flag, output);
        Assert.Contains("[default: http://127.0.0.1:5080]", output);
        // The expected path comes from the same function as the default, so the test holds on any
        // machine and user account.
        Assert.Contains(ServerDataFolder.Default(ServerCommandLine.DataFolderName), output);
    }

    [Fact]
    public void Every_flag_keeps_its_name_and_meaning()
    {
        var (options, error) = ServerCommandLine.Parse(
            ["--urls", "http://127.0.0.1:6001", "--config", "ops/rules.json", "--db", "Host=db;Database=cashout", "--max-pending", "9",
             "--operator-token", "a-long-operator-token", "--secret", "zyxwvutsrqponmlkji"], Environment);

        // Each flag gets a distinct value, so two options swapped in the parser would show up in
        // the tuple comparison.
        Assert.Null(error);
        Assert.Equal(("http://127.0.0.1:6001", "ops/rules.json", "Host=db;Database=cashout", 9, "a-long-operator-token", "zyxwvutsrqponmlkji"),
            (options!.Urls, options.ConfigPath, options.DbPath, options.MaxPendingPerDevice, options.OperatorToken, options.Secret));
    }

    [Fact]
    public void The_operator_token_may_come_from_the_environment()
    {
        // The lambda answers for the token's variable and passes other names on to Environment, so
        // the secret is still supplied.
        var (options, _) = ServerCommandLine.Parse([], name => name == ServerCommandLine.OperatorTokenVariable ? "token-from-the-environment" : Environment(name));
        Assert.Equal("token-from-the-environment", options!.OperatorToken);
    }

    [Fact]
    public void By_default_the_files_live_in_a_data_folder_of_the_servers_own_outside_the_working_folder()
    {
        var (options, _) = ServerCommandLine.Parse([], Environment);
        // Moving the data folder must move both default files with it, without --config or --db
        // being given.
        var (moved, _) = ServerCommandLine.Parse(["--data-dir", dir], Environment);

        string folder = ServerDataFolder.Default(ServerCommandLine.DataFolderName);
        Assert.Equal((Path.Combine(folder, "config.json"), Path.Combine(folder, "cashout.db")), (options!.ConfigPath, options.DbPath));
        Assert.True(Path.IsPathRooted(folder));
        Assert.False(folder.StartsWith(Directory.GetCurrentDirectory(), StringComparison.Ordinal));
        Assert.Equal((Path.Combine(dir, "config.json"), Path.Combine(dir, "cashout.db")), (moved!.ConfigPath, moved.DbPath));
    }

    private string WriteFile(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Edits are plain text replacements: one that finds nothing leaves the text unchanged, so
    /// rewording the shipped rules can make the tests below fail.
    /// </summary>
    private static string Shipped(Func<string, string> edit) => edit(DefaultRuleConfig.Text);

    [Fact]
    public async Task Check_lists_every_refusal_of_a_file_and_exits_1()
    {
        // Four independent faults in one file show that checking goes on after the first refusal.
        // Each replacement must cause exactly one refusal, because the whole report is compared
        // line by line.
        string file = WriteFile("bad.json", Shipped(t => t
            .Replace("\"value\": \"500\"", "\"value\": \"-500\"")
            .Replace("\"value\": \"2000\"", "\"value\": \"0\"")
            .Replace("\"0,0.3,0.8\"", "\"0,-0.8,-0.3\"")
            .Replace("\"param\": \"2\"", "\"param\": \"2x\"")));

        var (code, output, error) = await Run("check", "--config", file);

        // Refusals are the result of the check, so they go to the output and the error writer
        // stays empty.
        Assert.Equal(1, code);
        Assert.Empty(error);
        var lines = output.TrimEnd().Split('\n');
        Assert.Equal(
            [
                $"{file}: refused: data.items[0].value: must be more than 0 cents; an item worth -500 cannot be cashed out",
                $"{file}: refused: data.items[2].value: must be more than 0 cents; an item worth 0 cannot be cashed out",
                $"{file}: refused: data.cash_rule.params[0]: \"0,-0.8,-0.3\" cannot be money: a reward amount below zero takes money away from the player",
                $"{file}: refused: data.pop_rules[3].param: a \"event_with_interval\" rule needs a whole number as its parameter, such as \"3\"",
                $"{file}: 4 refusals, 0 warnings; the server refuses this file.",
            ], lines);
    }

    [Fact]
    public async Task Check_warns_of_a_misspelt_rule_with_the_closest_known_name_and_exits_0()
    {
        string file = WriteFile("typo.json", Shipped(t => t.Replace("\"global_date_limit\"", "\"global_date_limt\"")));

        var (code, output, _) = await Run("check", "--config", file);

        // A warning alone leaves the exit code at 0, since the server still loads the file.
        Assert.Equal(0, code);
        Assert.Equal(
            [
                $"{file}: warning: data.pop_rules[0].name: \"global_date_limt\" is not a rule kind games know, so they drop the rule; did you mean \"global_date_limit\"?",
                $"{file}: 0 refusals, 1 warning; the server loads this file.",
            ], output.TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task Check_of_the_shipped_default_finds_nothing_and_needs_no_secret()
    {
        string file = WriteFile("default.json", DefaultRuleConfig.Text);
        var output = new StringWriter();

        // Bypasses Run, whose lookup would supply the secret; this one answers null to every name.
        int code = await ServerProgram.RunAsync(["check", "--config", file], _ => null, output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Equal($"{file}: 0 refusals, 0 warnings; the server loads this file.", output.ToString().TrimEnd());
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("a directory")]
    [InlineData("no --config")]
    public async Task Check_without_a_readable_file_says_why_in_one_line_and_exits_2(string mistake)
    {
        string[] args = mistake switch
        {
            "missing file" => ["check", "--config", Path.Combine(dir, "missing.json")],
            "a directory" => ["check", "--config", dir],
            _ => ["check"],
        };

        var (code, output, error) = await Run(args);

        // Code 2 rather than 1 tells a script that no file was checked, as opposed to a file
        // checked and refused.
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(error.TrimEnd().Split('\n'));
    }
}
