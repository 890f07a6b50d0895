/*
 * Posts batches of log records to a server and checks the status code, the stored rows, the
 * server's log text and its event summary. Every test starts a server of its own through
 * LogServerFixture, so counts begin at zero unless a test supplies a database. Bodies are raw JSON
 * text built by Body and Record, which lets a test send malformed input that a serializer would
 * not produce. The rule behind most checks is that a batch is stored whole or not at all.
 */
using System.Net;
using System.Text;

namespace LogServer.Tests;

public sealed class TrackEndpointTests
{
    /// <summary>
    /// Two well-formed records. Refusal cases that vary just the version or the size reuse them, so
    /// the body cannot be the cause of the refusal.
    /// </summary>
    private static readonly string Good = LogServerFixture.Body(LogServerFixture.Record("game_start"), LogServerFixture.Record("heartbeat", index: 1));

    [Fact]
    public async Task An_accepted_batch_is_stored_with_the_named_fields_as_columns_and_the_rest_as_json()
    {
        await using var server = await LogServerFixture.StartAsync();
        // The second record has nothing but an event and a value, to show what happens to named
        // fields that are absent. Its value is JSON inside a JSON string, hence the doubled
        // escapes.
        string body = LogServerFixture.Body(
            LogServerFixture.Record("game_start", device: "d-7", index: 4, clientTs: 1777636801, extra: ",\"idfa\":\"ad-1\""),
            "{\"ev\":\"attr_on\",\"value\":\"{\\\"network\\\":\\\"Organic\\\"}\"}");

        Assert.Equal(HttpStatusCode.OK, await server.PostAsync(body));

        var stored = server.Host.Store.All();
        Assert.Equal(2, stored.Count);
        // Event, device, session, index and client time become columns, the last two parsed to
        // numbers. What is left stays as JSON in the order it was sent.
        Assert.Equal(new LogRecord("game_start", "d-7", "d-7_1_7", 4, 1777636801, "{\"value\":\"{}\",\"gameName\":\"mergering\",\"idfa\":\"ad-1\"}"), stored[0]);
        // Absent fields are stored as null, not as zero or empty text, and the nested JSON remains
        // an escaped string.
        Assert.Equal(new LogRecord("attr_on", null, null, null, null, "{\"value\":\"{\\\"network\\\":\\\"Organic\\\"}\"}"), stored[1]);
    }

    public static TheoryData<string, byte[], string?, string?, HttpStatusCode> Refusals()
    {
        byte[] good = Encoding.UTF8.GetBytes(Good);
        byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        // The extra text is spliced in unescaped before the record's closing brace, so it must
        // start with a comma.
        string R(string extra) => LogServerFixture.Record("game_start", extra: extra);
        // Several rows put a good record before the bad one; a server that stored records as it
        // read them would leave the first behind. In the non-ASCII row é is one character but two
        // UTF-8 bytes, so the character count is one too low. In the invalid UTF-8 row 0xC3 opens
        // a two-byte sequence that 0x28 cannot complete. The last row's padding alone is 1 MiB, so
        // the JSON around it takes the body over the limit.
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
            { "a lone surrogate escape in a value", Text(LogServerFixture.Body(R(""), "{\"ev\":\"a\",\"n\":\"x\\ud800\"}")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a lone surrogate escape in a name", Text(LogServerFixture.Body("{\"ev\":\"a\",\"\\udc00\":\"x\"}")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a surrogate pair the wrong way round", Text(LogServerFixture.Body("{\"ev\":\"\\ude00\\ud83d\"}")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a NUL in the device id", Text(LogServerFixture.Body(R(""), "{\"ev\":\"a\",\"deviceId\":\"d\\u0000\"}")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "a NUL in the event", Text(LogServerFixture.Body("{\"ev\":\"a\\u0000\"}")), "0.6.0", "", HttpStatusCode.BadRequest },
            { "over 1 MiB", Text(LogServerFixture.Body(R(",\"pad\":\"" + new string('x', 1024 * 1024) + "\""))), "0.6.0", "", HttpStatusCode.RequestEntityTooLarge },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_batch_the_server_cannot_take_whole_is_refused_and_nothing_of_it_is_stored(string why, byte[] body, string? version, string? rawSize, HttpStatusCode expected)
    {
        await using var server = await LogServerFixture.StartAsync();

        // Assert.True is used for its message: a failure then names the refusal case.
        Assert.True(expected == await server.PostAsync(body, version, rawSize), why);
        Assert.Equal(0, server.Host.Store.Count());
    }

    [Fact]
    public async Task A_body_of_exactly_1_MiB_is_taken()
    {
        await using var server = await LogServerFixture.StartAsync();
        string head = LogServerFixture.Body(LogServerFixture.Record("game_start", extra: ",\"pad\":\""));
        // Cuts the closing }]} so that the text ends inside the still open pad string.
        head = head[..^3];
        // The 4 taken off are the closing "}]} added back at the end. The text is all ASCII, so
        // characters and bytes count the same and the total is exactly 1,048,576.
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
        // Accepted, so the log gets its line for a stored batch.
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("player_secret_event", device: secretish, extra: ",\"email\":\"p@example.com\"")));
        // Refused because n is a number, which makes the log give a reason while the same private
        // values are in the body.
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("x", device: secretish), "{\"ev\":\"y\",\"n\":5,\"email\":\"p@example.com\"}"));

        string log = server.LogText;
        Assert.Contains("Stored a batch of 1 records", log);
        Assert.Contains("every value must be a string", log);
        // The last entry is the game name that the fixture puts into its records, so field values
        // the test did not choose are covered too.
        foreach (string leak in new[] { secretish, "player_secret_event", "p@example.com", "mergering" })
        {
            Assert.DoesNotContain(leak, log);
        }
    }

    [Fact]
    public async Task Each_refusal_is_one_bounded_line_and_a_flood_of_them_is_summed_up_once_a_minute()
    {
        await using var server = await LogServerFixture.StartAsync();
        // The surrogate is written as a JSON escape, so the bytes are valid UTF-8 and the refusal
        // has to come from checking the decoded text.
        byte[] lone = Encoding.UTF8.GetBytes(LogServerFixture.Body("{\"ev\":\"a\",\"n\":\"\\ud800\"}"));

        // Five of the 12 refusals get a line each; the other 7 are held back and counted.
        for (int i = 0; i < 12; i++) Assert.Equal(HttpStatusCode.BadRequest, await server.PostAsync(lone));
        // Moves the test clock past the one-minute window. The log then shows the count of 7 ahead
        // of the next refusal's own line.
        server.Clock.Now += TimeSpan.FromSeconds(61);
        Assert.Equal(HttpStatusCode.BadRequest, await server.PostAsync(Good, version: "0.5.0"));

        var refused = server.LinesWith("Refused");
        Assert.Equal(
            [.. Enumerable.Repeat("Refused a batch: the body holds a lone surrogate escape (\\ud800 to \\udfff without its pair)", 5),
             "Refused 7 more requests since 2026-05-01 12:00:00Z without logging each (shape 7)",
             "Refused a batch: \"x-log-apiversion\" must be 0.6.0"],
            refused);
        // Lines of a .NET stack trace start this way, so a refusal must not log an exception with
        // its trace.
        Assert.DoesNotContain("   at ", server.LogText);
    }

    [Fact]
    public async Task A_database_of_an_earlier_server_gets_its_counts_from_the_records_already_there()
    {
        string dir = LogServerFixture.NewDirectory();
        string db = Path.Combine(dir, "sdklog.db");
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Ages are taken from the fixture's start time, not the real clock, so that "last
            // hour" comes out the same on each run.
            long now = LogServerFixture.Start.ToUnixTimeMilliseconds();
            // With two dollar signs a value needs double braces, which leaves '{}' in the SQL as
            // literal text.
            command.CommandText = $$"""
                CREATE TABLE records (id INTEGER PRIMARY KEY, received_ms INTEGER NOT NULL, event TEXT NOT NULL, device_id TEXT,
                    session_id TEXT, log_index INTEGER, client_ts INTEGER, fields TEXT NOT NULL);
                CREATE INDEX records_event ON records (event, received_ms);
                INSERT INTO records (received_ms, event, device_id, client_ts, fields) VALUES
                    ({{now - 7_200_000}}, 'game_start', 'a', 50, '{}'), ({{now - 600_000}}, 'game_start', 'b', 40, '{}'), ({{now - 500_000}}, 'heartbeat', 'a', NULL, '{}');
                """;
            command.ExecuteNonQuery();
        }
        // A disposed SQLite connection stays open in the pool; clearing it releases the file
        // before the server opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        await using var server = await LogServerFixture.StartAsync(configure: o => o.DbPath = db);
        Assert.Equal(HttpStatusCode.OK, await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("heartbeat", device: "a", clientTs: 60))));

        // The game_start row two hours old counts as a record but not in the last hour. Its client
        // time 50 still wins over the later row's 40, as the newest is the highest value, not the
        // last one received. Heartbeat has one old row and one posted row from the same device, so
        // 2 records but 1 device, and the old null time gives way to 60.
        Assert.Equal(
            """[{"event":"game_start","records":2,"devices":2,"lastHour":1,"newestClientTs":50},{"event":"heartbeat","records":2,"devices":1,"lastHour":2,"newestClientTs":60}]""",
            await server.SummaryEventsAsync());
        Assert.Equal(4, server.Host.Store.Count());
    }
}
