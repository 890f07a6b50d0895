using System.Net;
using System.Text;

namespace LogServer.Tests;

public sealed class TrackEndpointTests
{
    private static readonly string Good = LogServerFixture.Body(LogServerFixture.Record("game_start"), LogServerFixture.Record("heartbeat", index: 1));

    [Fact]
    public async Task An_accepted_batch_is_stored_with_the_named_fields_as_columns_and_the_rest_as_json()
    {
        await using var server = await LogServerFixture.StartAsync();
        string body = LogServerFixture.Body(
            LogServerFixture.Record("game_start", device: "d-7", index: 4, clientTs: 1777636801, extra: ",\"idfa\":\"ad-1\""),
            "{\"ev\":\"attr_on\",\"value\":\"{\\\"network\\\":\\\"Organic\\\"}\"}");

        Assert.Equal(HttpStatusCode.OK, await server.PostAsync(body));

        var stored = server.Host.Store.All();
        Assert.Equal(2, stored.Count);
        Assert.Equal(new LogRecord("game_start", "d-7", "d-7_1_7", 4, 1777636801, "{\"value\":\"{}\",\"gameName\":\"mergering\",\"idfa\":\"ad-1\"}"), stored[0]);
        Assert.Equal(new LogRecord("attr_on", null, null, null, null, "{\"value\":\"{\\\"network\\\":\\\"Organic\\\"}\"}"), stored[1]);
    }

    public static TheoryData<string, byte[], string?, string?, HttpStatusCode> Refusals()
    {
        byte[] good = Encoding.UTF8.GetBytes(Good);
        byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        string R(string extra) => LogServerFixture.Record("game_start", extra: extra);
        return new()
        {
            { "api version missing", good, null, "", HttpStatusCode.BadRequest },
            { "api version not 0.6.0", good, "0.5.0", "", HttpStatusCode.BadRequest },
            { "raw size missing", good, "0.6.0", null, HttpStatusCode.BadRequest },
            { "raw size one short", good, "0.6.0", (good.Length - 1).ToString(), HttpStatusCode.BadRequest },
            { "raw size counted in characters of a non-ASCII body", Text(LogServerFixture.Body(R(",\"n\":\"é\""))), "0.6.0", (LogServerFixture.Body(R(",\"n\":\"é\"")).Length).ToString(), HttpStatusCode.BadRequest },
            { "raw size not a number", good, "0.6.0", "12a", HttpStatusCode.BadRequest },
            { "not valid UTF-8", [.. Text("{\"__logs__\":[{\"ev\":\"a\",\"n\":\""), 0xC3, 0x28, .. Text("\"}]}")], "0.6.0", "", HttpStatusCode.BadRequest },
            { "not JSON", Text("{\"__logs__\":["), "0.6.0", "", HttpStatusCode.BadRequest },
            { "text after the JSON value", Text(Good + "{}"), "0.6.0", "", HttpStatusCode.BadRequest },
            { "top level an array", Text("[" + R("") + "]"), "0.6.0", "", HttpStatusCode.BadRequest },
            { "no __logs__ member", Text("{\"logs\":[]}"), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a member beside __logs__", Text("{\"__logs__\":[],\"x\":\"1\"}"), "0.6.0", "", HttpStatusCode.BadRequest },
            { "__logs__ not an array", Text("{\"__logs__\":{}}"), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a record not an object", Text(LogServerFixture.Body(R(""), "\"x\"")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a value not a string", Text(LogServerFixture.Body(R(""), R(",\"n\":5"))), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a record without ev", Text(LogServerFixture.Body(R(""), "{\"value\":\"{}\"}")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "logIndex not a whole number", Text(LogServerFixture.Body("{\"ev\":\"a\",\"logIndex\":\"1.5\"}")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a member twice", Text(LogServerFixture.Body("{\"ev\":\"a\",\"ev\":\"b\"}")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "over 1 MiB", Text(LogServerFixture.Body(R(",\"pad\":\"" + new string('x', 1024 * 1024) + "\""))), "0.6.0", "", HttpStatusCode.RequestEntityTooLarge },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_batch_the_server_cannot_take_whole_is_refused_and_nothing_of_it_is_stored(string why, byte[] body, string? version, string? rawSize, HttpStatusCode expected)
    {
        await using var server = await LogServerFixture.StartAsync();

        Assert.True(expected == await server.PostAsync(body, version, rawSize), why);
        Assert.Equal(0, server.Host.Store.Count());
    }

    [Fact]
    public async Task A_body_of_exactly_1_MiB_is_taken()
    {
        await using var server = await LogServerFixture.StartAsync();
        string head = LogServerFixture.Body(LogServerFixture.Record("game_start", extra: ",\"pad\":\""));
        head = head[..^3];
        string body = head + new string('x', 1024 * 1024 - head.Length - 4) + "\"}]}";
        Assert.Equal(1024 * 1024, Encoding.UTF8.GetByteCount(body));

        Assert.Equal(HttpStatusCode.OK, await server.PostAsync(body));
        Assert.Equal(1, server.Host.Store.Count());
    }

    [Fact]
    public async Task The_log_names_counts_and_reasons_but_never_record_contents_or_ids()
    {
        await using var server = await LogServerFixture.StartAsync();
        string secretish = "device-5f2c9e";
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("player_secret_event", device: secretish, extra: ",\"email\":\"p@example.com\"")));
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("x", device: secretish), "{\"ev\":\"y\",\"n\":5,\"email\":\"p@example.com\"}"));

        string log = server.LogText;
        Assert.Contains("Stored a batch of 1 records", log);
        Assert.Contains("every value must be a string", log);
        foreach (string leak in new[] { secretish, "player_secret_event", "p@example.com", "mergering" })
        {
            Assert.DoesNotContain(leak, log);
        }
    }
}
