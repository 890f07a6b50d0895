/*
 * Covers what is decided before and while the server starts. StartupTests follows the command line
 * into options, then the host's refusals, file creation and optional endpoints, and checks the
 * content of the shipped default configuration. ConfigWarningTests covers the milder outcome: a
 * configuration that loads but is reported in the log. Parsing tests pass a lookup function for
 * environment variables, so the machine's real environment plays no part.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

public sealed class StartupTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = [];

    /// <summary>
    /// Each row holds the arguments, the secret from the environment and a part of the expected
    /// error. The malformed secrets fail by length (5 or 19 letters), by upper case, or by a digit
    /// in the last place. The final two rows are errors of the command line itself.
    /// </summary>
    public static TheoryData<string[], string?, string> Refusals => new()
    {
        { [], null, "no signing secret is set" },
        { ["--secret", "short"], null, "exactly 18 lowercase ASCII letters" },
        { ["--secret", "ABCDEFGHIJKLMNOPQR"], null, "exactly 18 lowercase ASCII letters" },
        { ["--secret", "abcdefghijklmnopq1"], null, "exactly 18 lowercase ASCII letters" },
        { [], "abcdefghijklmnopqrs", "exactly 18 lowercase ASCII letters" },
        { ["--secret"], null, "Required argument missing for option: '--secret'" },
        { ["--port", "80"], null, "Unrecognized command or argument '--port'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_command_line_refuses_a_missing_or_malformed_secret_without_echoing_it(string[] args, string? env, string expected)
    {
        var (options, error) = ServerCommandLine.Parse(args, name => name == ServerCommandLine.SecretVariable ? env : null);

        Assert.Null(options);
        Assert.Contains(expected, error);
        // Looks only at given values longer than 6 characters that are not option names. This
        // leaves out "short" and "80", which could turn up in a message by chance, and the empty
        // text that stands for no environment secret.
        foreach (string given in args.Append(env ?? "").Where(a => a.Length > 6 && !a.StartsWith("--", StringComparison.Ordinal)))
        {
            Assert.DoesNotContain(given, error);
        }
    }

    [Fact]
    public void The_command_line_reads_every_setting_and_the_secret_from_the_environment()
    {
        var (options, error) = ServerCommandLine.Parse(
            ["--urls", "http://127.0.0.1:6001", "--config", "ops/rules.json", "--db", "ops/reviews.db"],
            name => name == "CASHOUT_SECRET" ? "abcdefghijklmnopqr" : null);

        Assert.Null(error);
        // Compares all four settings as one tuple, so two swapped paths would also fail.
        Assert.Equal(("http://127.0.0.1:6001", "ops/rules.json", "ops/reviews.db", "abcdefghijklmnopqr"),
            (options!.Urls, options.ConfigPath, options.DbPath, options.Secret));
    }

    [Fact]
    public void A_secret_on_the_command_line_wins_over_the_environment()
    {
        // Both sources hold a well-formed secret, so the result shows precedence and not a
        // fallback from a bad value.
        var (options, _) = ServerCommandLine.Parse(["--secret", "zyxwvutsrqponmlkji"], name => name == ServerCommandLine.SecretVariable ? "abcdefghijklmnopqr" : null);

        Assert.Equal("zyxwvutsrqponmlkji", options!.Secret);
    }

    [Fact]
    public async Task The_host_refuses_to_start_without_a_secret()
    {
        // Fresh options carry no secret, so this shows that the host checks for itself and does
        // not rely on the command line parser.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => CashoutServerHost.StartAsync(new CashoutServerOptions()));
        Assert.Contains("no signing secret", error.Message);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("{ \"closed\": {} }", "\"data\" is missing")]
    [InlineData("{ \"data\": { \"items\": [ { \"name\": \"g0\", \"value\": 500, \"item_conditions\": [] } ] } }", "data.items[0].value: must be a string")]
    [InlineData("{ \"closed\": { \"channels\": \"x\" }, \"data\": {} }", "\"closed.channels\" must be an array")]
    [InlineData("{ \"data\": { \"items\": [], \"pop_rules\": [], \"cash_rule\": { \"params\": [] } } }", "data.cash_rule.name: is missing")]
    [InlineData("{ \"closed\": { \"channels\": [\"\\ud800\"] }, \"data\": {} }", "\"closed.channels\" holds a string that is not valid Unicode text")]
    public async Task The_host_refuses_an_unusable_configuration_file_and_says_why(string text, string reason)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string config = Path.Combine(dir, "config.json");
        File.WriteAllText(config, text);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => CashoutServerHost.StartAsync(new CashoutServerOptions
        {
            Secret = ServerFixture.Secret,
            ConfigPath = config,
            DbPath = Path.Combine(dir, "db.sqlite"),
            ConfigureLogging = _ => { },
        }));

        // The message must name the file as well as the reason, so that an operator knows which
        // file to mend.
        Assert.Contains(config, error.Message);
        Assert.Contains(reason, error.Message);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_new_database_file_and_its_journal_are_readable_by_the_owner_only()
    {
        // Unix file modes do not exist on Windows, and reading them there throws.
        if (OperatingSystem.IsWindows()) return;
        await using var server = await ServerFixture.StartAsync();
        // Storing a review first makes sure the database has been written to before its files are
        // examined.
        Assert.Equal(0, (await server.ReviewAsync(ServerFixture.ReviewRequest())).Code);

        string db = Path.Combine(server.Dir, "reviews.db");
        // The journal exists only while a connection is open (another test's pool clearing may close them all).
        foreach (string file in new[] { db, db + "-wal", db + "-shm" }.Where(File.Exists))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task Without_operator_endpoints_the_queue_and_the_page_are_not_there()
    {
        await using var server = await ServerFixture.StartAsync(configure: o => o.ServeOperatorEndpoints = false);
        // Games must still be able to send reviews when the operator endpoints are off.
        Assert.Equal(0, (await server.ReviewAsync(ServerFixture.ReviewRequest())).Code);

        foreach (string path in new[] { "/operator/reviews", "/operator", "/operator/reviews/x/audit" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync(path)).StatusCode);
        // Sent without a signature: a 404 shows that the route is absent, where a route that
        // refuses the caller would give another status.
        var (status, _) = await server.PostAsync("/operator/reviews/x/approve", "{\"operator\":\"ops\"}", sign: null);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, status);
        Assert.Contains("operator endpoints off", server.LogText);
    }

    [Fact]
    public async Task A_missing_configuration_file_is_created_from_the_shipped_default()
    {
        // Started without configuration text, so the fixture writes no file and the server has to
        // create it.
        await using var server = await ServerFixture.StartAsync();

        Assert.Equal(DefaultRuleConfig.Text, File.ReadAllText(server.ConfigPath));
    }

    [Fact]
    public void The_shipped_default_offers_six_items_rules_for_every_reward_event_three_tiers_and_both_languages()
    {
        var data = JsonNode.Parse(DefaultRuleConfig.Text)!["data"]!;
        // The reader takes the full answer as a game receives it, with state and data, so the
        // default's data is wrapped first. It is cloned because a JsonNode can have only one
        // parent and this one still belongs to the parsed file.
        var answer = new JsonObject { ["state"] = new JsonObject { ["code"] = 0 }, ["data"] = data.DeepClone() }.ToJsonString();
        var (document, problem) = ConfigDocumentReader.Read(answer);
        Assert.Null(problem);
        Assert.Null(PopRuleKinds.Problem(document!));

        var items = data["items"]!.AsArray();
        Assert.Equal(["g0", "g1", "g2", "g3", "g4", "g5"], items.Select(i => (string)i!["name"]!));
        // Values are strings in the file and are parsed to compare as numbers; as text, "1000"
        // would sort before "500". The list must already be in ascending order, though equal
        // neighbours would pass.
        var values = items.Select(i => int.Parse((string)i!["value"]!)).ToList();
        Assert.Equal(values.Order(), values);
        // Collected as a set over all items and compared in sorted order, so exactly these two
        // condition kinds may occur, each at least once.
        var conditionNames = items.SelectMany(i => i!["item_conditions"]!.AsArray()).Select(c => (string)c!["name"]!).ToHashSet();
        Assert.Equal(["active_day", "level_up"], conditionNames.Order());

        // A rule without an event adds null to the set, which does no harm: the loop only asks
        // that the listed events are present, and others may be there too.
        var events = data["pop_rules"]!.AsArray().Select(r => (string?)r!["event"]).ToHashSet();
        foreach (string e in new[] { "FreePP", "PassLevel", "Combo", "Combo10", "BigNumber", "FlyPP", "Sign", "LevelPP" })
        {
            Assert.Contains(e, events);
        }

        Assert.Equal("cost_total", (string)data["cash_rule"]!["name"]!);
        Assert.Equal(3, data["cash_rule"]!["params"]!.AsArray().Count);

        foreach (var text in data["text_map"]!.AsObject())
        {
            Assert.False(string.IsNullOrEmpty((string?)text.Value!["en"]), text.Key);
            Assert.False(string.IsNullOrEmpty((string?)text.Value!["zh"]), text.Key);
        }
        // A condition points to its text by id, so an id missing from text_map would leave it
        // without wording. The id is also the failure message.
        var textIds = items.SelectMany(i => i!["item_conditions"]!.AsArray()).Select(c => (string)c!["text_id"]!);
        Assert.All(textIds, id => Assert.True(data["text_map"]!.AsObject().ContainsKey(id), id));
    }
}

/// <summary>
/// Checks configurations that are accepted although games would drop or ignore part of them; the
/// operator learns of it only through the warnings in the log.
/// </summary>
public sealed class ConfigWarningTests
{
    /// <summary>
    /// Takes the shipped default and replaces just its cash_rule, so that a warning can only come
    /// from the given name or tiers. A null tier becomes a JSON null in the list.
    /// </summary>
    private static string WithCashRule(string name, params string?[] tiers)
    {
        var doc = JsonNode.Parse(DefaultRuleConfig.Text)!;
        var list = new JsonArray();
        foreach (string? t in tiers) list.Add(t);
        doc["data"]!["cash_rule"] = new JsonObject { ["name"] = name, ["params"] = list };
        return doc.ToJsonString();
    }

    /// <summary>
    /// Each row is a label, the configuration text and the fragments its warnings must contain; an
    /// empty list means no warning at all. The tier "3,0.05" has two numbers where the default
    /// rule's form has three. Rows made with Replace depend on the default's exact text: if the
    /// searched part is no longer there, nothing changes and the row fails for lack of a warning.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "the shipped default", DefaultRuleConfig.Text, [] },
        { "a tier with a missing number", WithCashRule("cost_total", "0,0.3,0.8", "3,0.05"), ["data.cash_rule.params[1]", "games drop this tier"] },
        { "no readable tier", WithCashRule("cost_total", "zero,one,two", null), ["data.cash_rule.params[0]", "data.cash_rule.params[1]", "no tier can be read"] },
        { "another rule kind", WithCashRule("flat", "0,0.3,0.8"), ["\"flat\" is not \"cost_total\""] },
        { "a misspelt daily limit", DefaultRuleConfig.Text.Replace("\"global_date_limit\"", "\"global_date_limt\""), ["data.pop_rules[0].name: \"global_date_limt\"", "did you mean \"global_date_limit\"?"] },
        { "a rule without a name", DefaultRuleConfig.Text.Replace("{ \"name\": \"event_with_interval\", \"style\": \"levitate\", \"pick_condition\": \"ad\", \"param\": \"2\"", "{ \"name\": null, \"style\": \"levitate\", \"pick_condition\": \"ad\", \"param\": \"2\""), ["data.pop_rules[3].name: null is not a rule kind"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_cash_rule_games_would_quietly_change_is_loaded_with_a_warning(string name, string text, string[] expected)
    {
        await using var server = await ServerFixture.StartAsync(text);

        // This prefix leaves out the reload lines, which begin with "Reloaded" or "The edited".
        var warnings = server.LogText.Split('\n').Where(l => l.StartsWith("The cash-out configuration", StringComparison.Ordinal)).ToList();
        // Each fragment may be in a different warning, and further warnings are allowed unless
        // none are expected. On failure the message gives the label and the warnings found.
        Assert.True(expected.Length == 0 ? warnings.Count == 0 : expected.All(e => warnings.Any(w => w.Contains(e, StringComparison.Ordinal))), name + ": " + string.Join(" | ", warnings));
    }
}
