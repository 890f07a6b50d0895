/*
 * Posts cash-out reviews to a running test server and checks the HTTP answer together with what
 * the store and the log hold afterwards. Each test starts its own ServerFixture, takes a request
 * from ServerFixture.ReviewRequest, changes the part under test and sends it to /v1/cash/review.
 * Three outcomes are told apart: code 0 with a review_id, HTTP 200 with another state code and no
 * data, and HTTP 400 for a body that cannot be read as a review. Refusals and MalformedBodies feed
 * the last two. Reading server.Host.Reviews directly shows whether a row was really written, which
 * the answer alone cannot prove.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

public sealed class ReviewEndpointTests
{
    [Fact]
    public async Task An_accepted_request_is_stored_as_pending_under_the_returned_id()
    {
        await using var server = await ServerFixture.StartAsync();
        var request = ServerFixture.ReviewRequest(item: "g1", itemValue: 1000, amount: 1000);
        // Quotes and SQL text in the device id must reach the store as plain data; the comparison
        // further down expects the same characters back, neither escaped nor cut.
        request["device_id"] = "o'brien\"; DROP TABLE reviews; --";

        var (status, body) = await server.PostAsync("/v1/cash/review", request.ToJsonString());

        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonNode.Parse(body)!;
        Assert.Equal(0, (int)answer["state"]!["code"]!);
        string id = (string)answer["data"]!["review_id"]!;
        var stored = server.Host.Reviews.Find(id);
        Assert.NotNull(stored);
        Assert.Equal(ReviewStore.Pending, stored.State);
        Assert.Equal(("g1", 1000, 1000), (stored.ItemName, stored.ItemValue, stored.Amount));
        Assert.Equal("o'brien\"; DROP TABLE reviews; --", stored.DeviceId);
        Assert.Equal(("player@example.com", "payee@example.com", "1"), (stored.Email, stored.PaypalAccount, stored.ConfigVersion));
        // Exact equality works only while the fixture's clock stands still between the request and
        // this check.
        Assert.Equal(server.Clock.Now.ToUnixTimeMilliseconds(), stored.CreatedAtMs);
        Assert.DoesNotContain("player@example.com", server.LogText);
    }

    [Theory]
    [InlineData("item_name")]
    [InlineData("game_id")]
    [InlineData("channel")]
    public async Task Line_breaks_in_logged_request_fields_cannot_forge_log_lines(string member)
    {
        await using var server = await ServerFixture.StartAsync();
        // The value holds a real line break, so writing it to the log unchanged would start a new
        // line with "Review forged", which is what the final assertion searches for.
        const string forged = "g9\nReview forged stored as pending";
        var review = ServerFixture.ReviewRequest(item: "g1", itemValue: 1000, amount: 1000);
        var rule = ServerFixture.RuleRequest();
        if (review.ContainsKey(member)) review[member] = forged;
        if (rule.ContainsKey(member)) rule[member] = forged;

        await server.PostAsync("/v1/cash/review", review.ToJsonString());
        await server.PostAsync("/v1/rule/get", rule.ToJsonString());

        Assert.DoesNotContain(server.LogText.Split('\n'), line => line.StartsWith("Review forged", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_accepted_requests_get_different_ids()
    {
        await using var server = await ServerFixture.StartAsync();

        var first = JsonNode.Parse((await server.PostAsync("/v1/cash/review", ServerFixture.ReviewRequest().ToJsonString())).Body)!;
        // The account has to differ here, because an identical body counts as a repeat and would
        // be answered with the first id.
        var second = JsonNode.Parse((await server.PostAsync("/v1/cash/review", ServerFixture.ReviewRequest(account: "other@example.com").ToJsonString())).Body)!;

        Assert.NotEqual((string)first["data"]!["review_id"]!, (string)second["data"]!["review_id"]!);
        Assert.Equal(2, server.Host.Reviews.Count());
    }

    /// <summary>
    /// Each row spoils one field of a request that is otherwise accepted, so the expected code can
    /// only come from that field. The default item g0 is configured at 500, which makes a balance
    /// of 499 one cent short, and "G0" shows that item names are matched by case. The rows with a
    /// trailing line break matter because in .NET a pattern ending in $ also matches just before a
    /// final \n.
    /// </summary>
    public static TheoryData<string, JsonObject, ReviewCode> Refusals => new()
    {
        { "unknown item", ServerFixture.ReviewRequest(item: "g9"), ReviewCode.UnknownItem },
        { "item name with different case", ServerFixture.ReviewRequest(item: "G0"), ReviewCode.UnknownItem },
        { "item value lower than configured", ServerFixture.ReviewRequest(itemValue: 1), ReviewCode.ItemValueMismatch },
        { "balance one cent short", ServerFixture.ReviewRequest(amount: 499), ReviewCode.BalanceTooLow },
        { "e-mail without domain", ServerFixture.ReviewRequest(email: "player@"), ReviewCode.BadEmail },
        { "e-mail with five-letter top label", ServerFixture.ReviewRequest(email: "player@example.abcde"), ReviewCode.BadEmail },
        { "e-mail with a trailing line break", ServerFixture.ReviewRequest(email: "player@example.com\n"), ReviewCode.BadEmail },
        { "account with a blank", ServerFixture.ReviewRequest(account: "pay ee@example.com"), ReviewCode.BadAccount },
        { "account with a trailing line break", ServerFixture.ReviewRequest(account: "payee@example.com\n"), ReviewCode.BadAccount },
        { "empty account", ServerFixture.ReviewRequest(account: ""), ReviewCode.BadAccount },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_request_gets_its_code_and_nothing_is_stored(string name, JsonObject request, ReviewCode code)
    {
        await using var server = await ServerFixture.StartAsync();

        var (status, body) = await server.PostAsync("/v1/cash/review", request.ToJsonString());

        // A refusal is still HTTP 200, since the verdict travels in state.code. The row's name is
        // passed as the message so that a failure tells which row broke.
        Assert.True(status == HttpStatusCode.OK, name);
        var answer = JsonNode.Parse(body)!.AsObject();
        Assert.Equal((int)code, (int)answer["state"]!["code"]!);
        // The data member must be absent altogether; a null data would fail this check.
        Assert.False(answer.ContainsKey("data"));
        Assert.Equal(0, server.Host.Reviews.Count());
    }

    public static TheoryData<string, string> MalformedBodies()
    {
        var data = new TheoryData<string, string>
        {
            { "not JSON", "{{" },
            { "a number", "12" },
            { "e-mail a lone surrogate", ServerFixture.ReviewRequest().ToJsonString().Replace("player@example.com", "\\ud800") },
        };
        // Starts from a new request on every call, so changes do not pile up from row to row, and
        // stores the serialised text.
        void Edit(string name, Action<JsonObject> change)
        {
            var request = ServerFixture.ReviewRequest();
            change(request);
            data.Add(name, request.ToJsonString());
        }
        Edit("amount as text", r => r["cash_info"]!["amount"] = "520");
        Edit("amount with a fraction", r => r["cash_info"]!["amount"] = 5.5);
        // Above the 32-bit maximum of 2,147,483,647. A conversion that wrapped round would give
        // 705,032,704, a positive balance large enough to pass the price check.
        Edit("amount beyond 32 bits", r => r["cash_info"]!["amount"] = 5_000_000_000L);
        Edit("a negative balance", r => r["cash_info"]!["amount"] = -1);
        // With both at -500 the balance still covers the item value, so comparing the two would
        // not catch it; the sign itself has to be refused.
        Edit("a negative item value", r => { r["cash_info"]!["item_value"] = -500; r["cash_info"]!["amount"] = -500; });
        Edit("item name missing", r => r["cash_info"]!.AsObject().Remove("item_name"));
        Edit("e-mail null", r => r["cash_info"]!["email"] = null);
        // Counters travel as text, such as "12", so a JSON number is the wrong type even though
        // its value makes sense.
        Edit("achievement value a number", r => r["condition_info"]!["achievement"]!["FX_SDK_level_up-1"] = 3);
        Edit("condition info missing", r => r.Remove("condition_info"));
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_review_gets_400_without_personal_fields_in_the_log(string name, string body)
    {
        await using var server = await ServerFixture.StartAsync();

        var (status, _) = await server.PostAsync("/v1/cash/review", body);

        Assert.True(status == HttpStatusCode.BadRequest, name);
        Assert.Equal(0, server.Host.Reviews.Count());
        // Most of these bodies still carry the e-mail and the account, so a log entry that quoted
        // the refused body would show up here.
        Assert.DoesNotContain("player@example.com", server.LogText);
        Assert.DoesNotContain("payee@example.com", server.LogText);
    }

    [Fact]
    public async Task A_review_whose_bytes_are_not_UTF8_gets_400_and_the_server_carries_on()
    {
        await using var server = await ServerFixture.StartAsync();
        // The replacement is made after serialising, because the JSON writer would by default
        // escape ÿ as ASCII and leave no byte to spoil. Encoded as UTF-8, ÿ becomes C3 BF; the
        // next line turns C3 into FF, a byte that never occurs in UTF-8.
        byte[] body = System.Text.Encoding.UTF8.GetBytes(ServerFixture.ReviewRequest().ToJsonString().Replace("dev-1", "dev\u00ff"));
        body[Array.IndexOf(body, (byte)0xC3)] = 0xFF;

        var (status, _) = await server.PostAsync("/v1/cash/review", body);
        var (after, _) = await server.PostAsync("/v1/cash/review", ServerFixture.ReviewRequest().ToJsonString());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(HttpStatusCode.OK, after);
        // The one stored review is the valid request sent second, so the refused one left nothing
        // behind.
        Assert.Equal(1, server.Host.Reviews.Count());
        Assert.DoesNotContain("unhandled exception", server.LogText);
    }

    [Fact]
    public async Task Requests_are_checked_against_the_configuration_file_in_force()
    {
        await using var server = await ServerFixture.StartAsync();
        var doc = JsonNode.Parse(File.ReadAllText(server.ConfigPath))!;
        // The configured value is text while the request sends the number 300, so the server has
        // to compare them across types. Code 0 below shows that the edited price was used, as the
        // earlier price of 500 would not match.
        doc["data"]!["items"]![0]!["value"] = "300";
        await server.EditConfigAsync(doc.ToJsonString());

        var (_, body) = await server.PostAsync("/v1/cash/review", ServerFixture.ReviewRequest(itemValue: 300, amount: 300).ToJsonString());

        Assert.Equal(0, (int)JsonNode.Parse(body)!["state"]!["code"]!);
    }
}
