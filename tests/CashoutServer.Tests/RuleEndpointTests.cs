/*
 * Checks the endpoint that hands the operator's cash-out configuration to the game, and the small
 * clock endpoint beside it. Tests start a server, some with their own configuration text, post a
 * request built by ServerFixture.RuleRequest to /v1/rule/get and read state.code and data from the
 * answer. WithClosed writes configurations that shut out channels or countries, and
 * EditConfigAsync replaces the file while the server runs. Answers that the rules decide use HTTP
 * 200 with a code; a body that is malformed or too large gets an HTTP error status instead.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

public sealed class RuleEndpointTests
{
    [Fact]
    public async Task A_signed_request_gets_the_operator_configuration()
    {
        await using var server = await ServerFixture.StartAsync();

        var (status, body) = await server.PostAsync("/v1/rule/get", ServerFixture.RuleRequest().ToJsonString());

        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonNode.Parse(body)!;
        Assert.Equal(0, (int)answer["state"]!["code"]!);
        // Only the file's data member is compared. DeepEquals looks at structure and values, so
        // spacing in the file does not matter.
        var fileData = JsonNode.Parse(File.ReadAllText(server.ConfigPath))!["data"]!;
        Assert.True(JsonNode.DeepEquals(fileData, answer["data"]));
    }

    [Fact]
    public async Task An_operator_file_with_comments_and_trailing_commas_is_served_as_plain_json()
    {
        // Puts a line comment, a block comment and two trailing commas into the default text. The
        // \n after the line comment is needed, or the comment would swallow whatever follows on
        // that line.
        string commented = DefaultRuleConfig.Text
            .Replace("\"items\": [", "\"items\": [ // what a player can cash out\n")
            .Replace("\"cash_rule\"", "/* tiers in dollars */ \"cash_rule\"")
            .Replace("\"text_map\": {", "\"text_map\": { \"extra\": { \"en\": \"x\", }, ");
        await using var server = await ServerFixture.StartAsync(commented);

        var (_, body) = await server.PostAsync("/v1/rule/get", ServerFixture.RuleRequest().ToJsonString());

        // The game reads the answer strictly: neither comments nor trailing commas.
        var answer = JsonNode.Parse(body)!;
        Assert.Equal(0, (int)answer["state"]!["code"]!);
        // The extra entry exists only in the edited text, so finding it shows that this file was
        // served and not some default.
        Assert.Equal("x", (string)answer["data"]!["text_map"]!["extra"]!["en"]!);
    }

    /// <summary>
    /// The third column packs channel and country into one string, split at the | in the test. "cn"
    /// closing CN shows that the case of a country does not matter, while the second and fourth
    /// rows show that a closed entry leaves others open.
    /// </summary>
    public static TheoryData<string, string, string, int> Closings => new()
    {
        // closed channels, closed countries, request channel, request country, expected code
        { "[\"blocked-net\"]", "[]", "blocked-net|US", 1 },
        { "[\"blocked-net\"]", "[]", "organic|US", 0 },
        { "[]", "[\"cn\"]", "organic|CN", 1 },
        { "[]", "[\"CN\"]", "organic|US", 0 },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public async Task The_operator_closes_cash_out_by_channel_or_country(string channels, string countries, string device, int code)
    {
        await using var server = await ServerFixture.StartAsync(WithClosed(channels, countries));
        string[] parts = device.Split('|');

        var (status, body) = await server.PostAsync("/v1/rule/get", ServerFixture.RuleRequest(parts[0], parts[1]).ToJsonString());

        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonNode.Parse(body)!.AsObject();
        Assert.Equal(code, (int)answer["state"]!["code"]!);
        // Data is present exactly when the code is 0, so a closed channel or country learns
        // nothing of the configuration.
        Assert.Equal(code == 0, answer.ContainsKey("data"));
    }

    [Fact]
    public async Task An_edit_of_the_file_applies_to_the_next_request_and_a_broken_edit_keeps_the_last_good_one()
    {
        await using var server = await ServerFixture.StartAsync();
        string body = ServerFixture.RuleRequest(channel: "late-net").ToJsonString();

        await server.EditConfigAsync(WithClosed("[\"late-net\"]", "[]"));
        var (_, closed) = await server.PostAsync("/v1/rule/get", body);

        // This is valid JSON, but items is a number instead of a list, so the content has to be
        // checked and not just the syntax. The answer must stay identical to the one from the edit
        // before, which closed late-net.
        await server.EditConfigAsync("{ \"data\": { \"items\": 7 } }");
        var (status, stillClosed) = await server.PostAsync("/v1/rule/get", body);

        Assert.Equal(1, (int)JsonNode.Parse(closed)!["state"]!["code"]!);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(closed, stillClosed);
        Assert.Contains("keeping the previous one", server.LogText);
    }

    public static TheoryData<string, string> MalformedBodies()
    {
        var data = new TheoryData<string, string>
        {
            { "not JSON", "{\"device_id\": " },
            { "an array", "[1,2,3]" },
            { "a string", "\"hello\"" },
            { "empty", "" },
            { "lone surrogate in a string", ServerFixture.RuleRequest().ToJsonString().Replace("dev-1", "\\ud800") },
        };
        // Builds a new request for each row, so a row contains its own change and none of the
        // earlier ones.
        void Edit(string name, Action<JsonObject> change)
        {
            var request = ServerFixture.RuleRequest();
            change(request);
            data.Add(name, request.ToJsonString());
        }
        Edit("device id missing", r => r.Remove("device_id"));
        Edit("channel a number", r => r["channel"] = 5);
        Edit("device info a string", r => r["device_info"] = "phone");
        Edit("country missing", r => r["device_info"]!.AsObject().Remove("country"));
        Edit("game id null", r => r["package_info"]!["game_id"] = null);
        Edit("timestamp not digits", r => r["timestamp"] = "soon");
        // The timestamp has to be text made of digits: "soon" above fails on its content, and this
        // row fails on its type although the digits are fine.
        Edit("timestamp a number", r => r["timestamp"] = 1741944413000);
        Edit("very long model", r => r["device_info"]!["model"] = new string('x', 5000));
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_body_gets_400_is_logged_without_personal_fields_and_the_server_carries_on(string name, string body)
    {
        await using var server = await ServerFixture.StartAsync();

        var (status, _) = await server.PostAsync("/v1/rule/get", body);
        // A valid request after the refused one shows that a bad body does not harm later
        // requests. It also carries the default device id, so the log checks below cover the
        // accepted path too.
        var (after, _) = await server.PostAsync("/v1/rule/get", ServerFixture.RuleRequest().ToJsonString());

        Assert.True(status == HttpStatusCode.BadRequest, name);
        Assert.Equal(HttpStatusCode.OK, after);
        Assert.Contains("Refused a malformed configuration request", server.LogText);
        Assert.DoesNotContain("dev-1", server.LogText);
        Assert.DoesNotContain("idfa-1", server.LogText);
    }

    [Fact]
    public async Task An_oversized_body_is_refused()
    {
        await using var server = await ServerFixture.StartAsync();
        var request = ServerFixture.RuleRequest();
        // The rest of the request is valid and the extra member only adds 200,000 characters, so
        // size is the sole reason for refusal. It has its own status, 413, distinct from the 400
        // for malformed bodies.
        request["padding"] = new string('x', 200_000);

        var (status, _) = await server.PostAsync("/v1/rule/get", request.ToJsonString());

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    [Fact]
    public async Task The_clock_answers_the_server_time_in_milliseconds()
    {
        await using var server = await ServerFixture.StartAsync();
        // The 589 milliseconds show that the answer is not cut to whole seconds: 1,741,944,413
        // seconds since the Unix epoch and 589 ms give 1741944413589.
        server.Clock.Now = new DateTimeOffset(2025, 3, 14, 9, 26, 53, 589, TimeSpan.Zero);

        string body = await server.Http.GetStringAsync("/timestamp");

        Assert.Equal(1741944413589L, (long)JsonNode.Parse(body)!["timestamp"]!);
    }

    /// <summary>
    /// Takes both lists as JSON array text, such as ["cn"], and inserts them unchanged, so the
    /// caller has to pass valid JSON. The closed member is set beside data, not inside it, and so
    /// is not part of what the game receives. Doubled braces in the interpolated string stand for
    /// single ones.
    /// </summary>
    internal static string WithClosed(string channels, string countries)
    {
        var doc = JsonNode.Parse(DefaultRuleConfig.Text)!;
        doc["closed"] = JsonNode.Parse($"{{\"channels\": {channels}, \"countries\": {countries}}}");
        return doc.ToJsonString();
    }
}
