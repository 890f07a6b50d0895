/*
 * Checks that server and game agree on which operator documents are valid. Each document goes
 * through GameOpens, which does the game's parsing and rule building, and through a real server
 * start; both must accept it or both refuse it. A refusal at start is an InvalidOperationException
 * naming the member. On a live reload it is a log line instead, and the document already loaded
 * stays in force.
 */
using ServerHosting;
using System.Text.Json.Nodes;
using CashoutServer;
using FxNS;
using Microsoft.Extensions.Logging;

namespace MergeRing.Tests.Cashout;

/// <summary>
/// The server and the game read the operator's document with one reader: what the server loads,
/// every game opens; what a game would refuse, the server refuses at load and on reload, naming
/// the member and the reason.
/// </summary>
public sealed class OperatorFileAgreementTests : IDisposable
{
    private readonly string dir = CashoutWorld.NewDirectory();

    public void Dispose() => CashoutWorld.TryDelete(dir);

    /// <summary>
    /// Returns the node inside the document and not a copy, so setting a member on it changes the
    /// text that Edit produces.
    /// </summary>
    private static JsonObject PopRule(int index, JsonObject data) => data["pop_rules"]![index]!.AsObject();

    /// <summary>
    /// Each edited row changes the default in one place, so a refusal points to one member. An item
    /// value must be text holding a whole number above zero: the JSON number 500 and the texts
    /// "10.00", "0" and "-500" are all refused. A rule parameter is looser about form, so " +2 "
    /// passes, while "3O" and "12.5" do not.
    /// </summary>
    public static TheoryData<string, string, string?> Documents => new()
    {
        // name, document, the member a refusal names (null: both sides accept)
        { "the shipped default", DefaultRuleConfig.Text, null },
        { "an interval parameter with a letter O", Edit(d => PopRule(3, d)["param"] = "3O"), "data.pop_rules[3].param" },
        { "a rate parameter with a fraction", Edit(d => PopRule(1, d)["param"] = "12.5"), "data.pop_rules[1].param" },
        { "a daily limit without a parameter", Edit(d => PopRule(0, d)["param"] = null), "data.pop_rules[0].param" },
        { "an unknown rule kind with any parameter", Edit(d => PopRule(1, d)["name"] = "event_with_luck"), null },
        { "a parameter with spaces and a sign", Edit(d => PopRule(3, d)["param"] = " +2 "), null },
        { "an item value as a number", Edit(d => d["items"]![0]!["value"] = 500), "data.items[0].value" },
        { "an item value with cents", Edit(d => d["items"]![1]!["value"] = "10.00"), "data.items[1].value" },
        { "a condition target with a fraction", Edit(d => d["items"]![0]!["item_conditions"]![0]!["param"] = 1.5), "data.items[0].item_conditions[0].param" },
        { "a style that is not text", Edit(d => PopRule(2, d)["style"] = 1), "data.pop_rules[2].style" },
        { "a cash tier that is not text", Edit(d => d["cash_rule"]!["params"]![0] = 3), "data.cash_rule.params[0]" },
        { "no global config", Edit(d => d.Remove("global_config")), "data.global_config" },
        { "a negative item value", Edit(d => d["items"]![2]!["value"] = "-500"), "data.items[2].value" },
        { "an item worth nothing", Edit(d => d["items"]![0]!["value"] = "0"), "data.items[0].value" },
        { "negative reward amounts", Edit(d => d["cash_rule"]!["params"]![1] = "0,-0.8,-0.3"), "data.cash_rule.params[1]" },
        { "an inverted tier", Edit(d => d["cash_rule"]!["params"]![0] = "0,0.8,0.3"), "data.cash_rule.params[0]" },
    };

    /// <summary>
    /// Hands the change the data object of the default document, so paths in the edits start below
    /// "data".
    /// </summary>
    private static string Edit(Action<JsonObject> change) => TestServers.DefaultConfigWith(doc => change(doc["data"]!.AsObject()));

    [Theory]
    [MemberData(nameof(Documents))]
    public async Task The_server_loads_exactly_the_documents_a_game_opens(string name, string document, string? member)
    {
        bool gameOpens = GameOpens(TestServers.AnswerFor(document));

        CashoutServerHost? server = null;
        InvalidOperationException? refusal = null;
        try
        {
            // Only InvalidOperationException counts as a refusal; any other exception fails the
            // test.
            server = await TestServers.StartCashout(dir, document);
        }
        catch (InvalidOperationException e)
        {
            refusal = e;
        }
        finally
        {
            // Stops the server before the assertions, so a failed check cannot leave it running on
            // the folder that Dispose deletes.
            if (server is not null) await server.DisposeAsync();
        }

        Assert.True(gameOpens == (refusal is null), $"{name}: the game {(gameOpens ? "opens" : "refuses")} it, the server {(refusal is null ? "loads" : "refuses")} it");
        Assert.Equal(member is null, gameOpens);
        // The colon marks the end of the member's path, so a longer path that merely begins the
        // same way does not match.
        if (member is not null) Assert.Contains(member + ":", refusal!.Message);
    }

    [Theory]
    [InlineData("an interval parameter with a letter O", "data.pop_rules[3].param")]
    [InlineData("a negative item value", "data.items[0].value")]
    public async Task A_live_edit_a_game_would_refuse_keeps_the_last_good_document_in_force(string fault, string member)
    {
        // Filled from the logger callback, which can run on another thread, so each access takes
        // the lock.
        var log = new List<string>();
        await using var server = await CashoutServerHost.StartAsync(new CashoutServerOptions
        {
            Secret = TestServers.Secret,
            ConfigPath = Path.Combine(dir, "live.json"),
            DbPath = Path.Combine(dir, "live.db"),
            ConfigureLogging = b => b.AddProvider(new LineLoggerProvider((_, line) => { lock (log) log.Add(line); })),
        });
        // Kept as a reference: Assert.Same below passes only if Current still gives this very
        // array, which shows that the refused edit replaced nothing.
        byte[] before = server.Config.Current.OpenAnswer;

        File.WriteAllText(server.Config.FilePath, fault == "a negative item value"
            ? Edit(d => d["items"]![0]!["value"] = "-500")
            : Edit(d => PopRule(3, d)["param"] = "3O"));
        // Does not throw on a bad document; the refusal shows in the log and in the unchanged
        // Current.
        server.Config.Reload();

        Assert.Same(before, server.Config.Current.OpenAnswer);
        Assert.True(GameOpens(System.Text.Encoding.UTF8.GetString(server.Config.Current.OpenAnswer)));
        lock (log) Assert.Contains(log, l => l.Contains("keeping the previous one", StringComparison.Ordinal) && l.Contains(member, StringComparison.Ordinal));
    }

    /// <summary>What a game does with a configuration answer: parse it, then build its pop rules.</summary>
    private static bool GameOpens(string answer)
    {
        // A document can fail in two places: Parse returns null, or the FxPopManager constructor
        // throws FormatException on a rule parameter. Both count as refused, and any other
        // exception reaches the test.
        using var world = CashoutWorld.Create();
        var config = FxConfig.Parse(answer);
        if (config is null) return false;
        try
        {
            // The manager is discarded, since what matters is whether building it throws.
            _ = new FxPopManager(config);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
