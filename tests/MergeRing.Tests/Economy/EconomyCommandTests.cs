/*
 * Runs the simulator's command line inside the test process and checks its exit code and console
 * text for bad settings, bad operator files and a misspelt rule name. Simulate carries each run
 * and swaps the process-wide console writers, which is why the class sits in the shared console
 * collection. For malformed files the expected reason comes from starting the real cash-out server
 * on the same file, so simulator and server must agree word for word. Files go into a new temp
 * folder per call of WorkDir.
 */
using CashoutServer;
using Microsoft.Extensions.Logging;

namespace MergeRing.Tests.Economy;

/// <summary>What <c>simulate --cash</c> refuses before any game starts, and how it says so.</summary>
[Collection(ConsoleCollection.Name)]
public class EconomyCommandTests
{
    private static string WorkDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-economy-tests", Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Returns the exit code with what was written to each stream. The console is global state, so
    /// two of these running at once would mix their output.
    /// </summary>
    private static (int Code, string Out, string Error) Simulate(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        // The tuple is evaluated left to right, so Run has finished before the writers are read.
        // The finally block gives the console back even when Run throws.
        try { return (Simulator.Run(args), output.ToString(), error.ToString()); }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    /// <summary>
    /// NaN parses as a number but compares false with everything, so a check written as "below the
    /// minimum or above the maximum" would let it through. The values 0 and 1441 lie just outside
    /// the 1 to 1440 minutes of a day.
    /// </summary>
    [Theory]
    [InlineData("--video-share", "1.5", "--video-share must be a number from 0 to 1, not \"1.5\"")]
    [InlineData("--video-share", "-0.1", "--video-share must be a number from 0 to 1, not \"-0.1\"")]
    [InlineData("--collect-share", "lots", "--collect-share must be a number from 0 to 1, not \"lots\"")]
    [InlineData("--sign-in-share", "NaN", "--sign-in-share must be a number from 0 to 1, not \"NaN\"")]
    [InlineData("--minutes-per-day", "0", "--minutes-per-day must be a number from 1 to 1440, not \"0\"")]
    [InlineData("--minutes-per-day", "1441", "--minutes-per-day must be a number from 1 to 1440, not \"1441\"")]
    [InlineData("--play-hours", "0", "--play-hours must be a number from 0.05 to 1000, not \"0\"")]
    public void A_policy_setting_out_of_its_range_is_refused_with_its_name_and_range(string flag, string value, string message)
    {
        var (code, output, error) = Simulate("simulate", "--cash", "--games", "2", "--seed", "1", flag, value);
        Assert.Equal(2, code);
        Assert.StartsWith("simulate: " + message + "; usage: simulate", error);
        // Empty standard output shows the refusal came before any result was printed.
        Assert.Equal("", output);
    }

    /// <summary>
    /// Each value here is valid for its flag, so the absent --cash is the only ground for refusal.
    /// </summary>
    [Theory]
    [InlineData("--config", "x.json")]
    [InlineData("--collect-share", "0.5")]
    [InlineData("--minutes-per-day", "60")]
    [InlineData("--video-share", "0.5")]
    public void A_cash_setting_without_the_cash_layer_is_refused(string flag, string value)
    {
        var (code, _, error) = Simulate("simulate", "--games", "2", "--seed", "1", flag, value);
        Assert.Equal(2, code);
        Assert.StartsWith($"simulate: {flag} is a setting of the cash layer: add --cash", error);
    }

    /// <summary>Operator files with one fault each; the simulator must refuse each as the server does at load.</summary>
    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "not JSON", "{\"data\": " },
        { "no data", "{\"closed\": {}}" },
        { "an item value that is not cents", Shipped().Replace("\"value\": \"500\"", "\"value\": \"5.00\"") },
        { "a daily limit that is not a whole number", Shipped().Replace("\"param\": \"30\"", "\"param\": \"thirty\"") },
        { "a cash rule without a name", Shipped().Replace("\"name\": \"cost_total\",", "") },
        { "a negative item value", Shipped().Replace("\"value\": \"500\"", "\"value\": \"-500\"") },
        { "negative reward amounts", Shipped().Replace("\"0,0.3,0.8\"", "\"0,-0.8,-0.3\"") },
    };

    /// <summary>
    /// The malformed cases are made from this text by replacing exact fragments, so they depend on
    /// its spelling and spacing.
    /// </summary>
    private static string Shipped() => DefaultRuleConfig.Text;

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_operator_file_is_refused_before_any_game_with_the_servers_reason(string fault, string text)
    {
        string dir = WorkDir();
        string file = Path.Combine(dir, "operator.json");
        File.WriteAllText(file, text);
        // Replace returns the text unchanged when it finds nothing. Without this check, a reworded
        // default file would turn a fault case into a good file and the failure would be hard to
        // read.
        Assert.NotEqual(Shipped(), text);
        string serverReason = ServerRefusal(file, dir);
        string csv = Path.Combine(dir, "games.csv");

        // The same file goes in once as the configuration to run and once as the one to compare
        // with; both routes must give the same refusal.
        foreach (var args in new[] { new[] { "--config", file }, ["--compare", file] })
        {
            var (code, output, error) = Simulate(["simulate", "--cash", "--games", "3", "--seed", "1", "--csv", csv, .. args]);
            Assert.True(code == 2, fault);
            // Equality, not a prefix, pins the whole error output to this one line.
            Assert.Equal($"simulate: the operator file {file} is refused: {serverReason}{Environment.NewLine}", error);
            Assert.Equal("", output);
            Assert.False(File.Exists(csv), "the CSV is written only once every file is known good");
        }
    }

    /// <summary>The reason the real cash-out server gives when it is started on <paramref name="file"/>.</summary>
    private static string ServerRefusal(string file, string dir)
    {
        // GetAwaiter().GetResult() rethrows the server's own exception. Wait() would wrap it in an
        // AggregateException, which Assert.Throws would reject because it wants the exact type.
        var e = Assert.Throws<InvalidOperationException>(() => CashoutServerHost.StartAsync(new CashoutServerOptions
        {
            Secret = "abcdefghijklmnopqr",
            ConfigPath = file,
            DbPath = Path.Combine(dir, "reviews.db"),
            ConfigureLogging = b => b.ClearProviders(),
        }).GetAwaiter().GetResult());
        // The server puts its own lead-in before this marker; only the text after it is the reason
        // shared with the simulator.
        const string marker = " is unusable: ";
        int at = e.Message.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(at > 0, e.Message);
        return e.Message[(at + marker.Length)..];
    }

    [Fact]
    public void A_misspelt_rule_name_is_a_warning_naming_the_closest_known_rule_and_the_run_goes_on()
    {
        string dir = WorkDir();
        string file = Path.Combine(dir, "typo.json");
        // The file stays valid JSON with one unknown name. The index in the expected warning holds
        // only while this rule is the first entry of pop_rules in the default text.
        File.WriteAllText(file, Shipped().Replace("\"global_date_limit\"", "\"global_date_limt\""));

        var (code, _, error) = Simulate("simulate", "--cash", "--games", "2", "--seed", "1", "--config", file);

        Assert.Equal(0, code);
        Assert.StartsWith($"simulate: warning: the operator file {file}: data.pop_rules[0].name: \"global_date_limt\" is not a rule kind games know, so they drop the rule; did you mean \"global_date_limit\"?", error);
    }

    [Fact]
    public void An_operator_file_that_cannot_be_read_is_refused_naming_it()
    {
        // WorkDir creates the folder, so the file alone is missing.
        string missing = Path.Combine(WorkDir(), "missing.json");
        var (code, _, error) = Simulate("simulate", "--cash", "--games", "2", "--seed", "1", "--config", missing);
        Assert.Equal(2, code);
        Assert.StartsWith($"simulate: cannot read the operator file {missing}: ", error);
    }
}
