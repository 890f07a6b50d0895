/*
 * Runs the centre's configuration load against real HTTP servers and checks what it leaves behind:
 * the status, the callbacks, the log, the cache file, the UI and the analytics. A test starts its
 * server, opens a world pointed at it, calls FxSdk.Init and steps frames until fxStatus leaves
 * INITING. Creating the facade already sends clock requests, so tests that count posts let the
 * world settle first and subtract the requests made by then. The server is declared before the
 * world, so the world is disposed first and its server outlives it.
 */
using System.Text.Json.Nodes;
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class ConfigLoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own server directory.
    /// </summary>
    private readonly string serverDir = CashoutWorld.NewDirectory();

    [Fact]
    public async Task A_signed_fetch_opens_cash_out_and_caches_the_answer()
    {
        await using var server = await TestServers.StartCashout(serverDir);
        using var world = CashoutWorld.OnServer(server.BaseUrl);
        world.Settle(); // the clock answer first, so that the counters it writes are in "fx_status"
        string? opened = null;

        FxSdk.Init(new InitInfo("mergering", "idfa-1", "1.0", "device-1", "organic"), c => opened = c.configVersion, _ => { });
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the configuration has loaded");

        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        Assert.Equal("1", opened);
        // The UI receives the very object the facade holds, not an equal copy.
        Assert.Same(world.Sdk!.fxConfig, world.Ui.Config);
        Assert.Equal(["g0", "g1", "g2", "g3", "g4", "g5"], world.Ui.Config!.items.Select(i => i.name));
        // Compared as JSON trees, so spacing in the file does not matter, but a changed, missing
        // or extra member does.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(server.Config.Current.OpenAnswer), JsonNode.Parse(File.ReadAllText(world.CachePath))));
        Assert.Contains(world.Lines, l => l.StartsWith("sign is ", StringComparison.Ordinal));
        // The signature is logged but the secret that made it must not be, in any line.
        Assert.DoesNotContain(world.Lines, l => l.Contains(TestServers.Secret, StringComparison.Ordinal));
        Assert.Equal(["fx_open", "fx_status"], world.Analytics.Select(a => a.Event));
        Assert.Equal("1", world.Analytics[0].Param["is_open"]);
        Assert.Equal(FxSdk.FX_SDK_VERSION, world.Analytics[0].Param["fx_sdk_version"]);
        // The counters travel as one JSON text inside the "archieves" parameter, so they are
        // parsed before their keys can be looked up.
        Assert.Contains("FX_SDK_active_day-1", JsonNode.Parse(world.Analytics[1].Param["archieves"])!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public async Task The_request_body_has_its_members_in_the_agreed_order()
    {
        await using var server = await TestServers.StartCashout(serverDir);
        using var world = CashoutWorld.OnServer(server.BaseUrl);

        FxSdk.Init(new InitInfo("mergering", "idfa-1", "1.0", "device-1", "organic"), null, null);
        world.Settle();

        string line = world.Lines.Single(l => l.StartsWith("fx:read to send ", StringComparison.Ordinal));
        // The log line is the only view of the body used here: everything from its first brace on
        // is the JSON that was sent.
        var body = JsonNode.Parse(line[line.IndexOf('{')..])!.AsObject();
        // JsonObject lists its members in document order and Assert.Equal compares sequences by
        // position, so a reordered body fails even when its values are right.
        Assert.Equal(["device_id", "idfa", "isVPN", "timezone", "channel", "device_info", "package_info", "sdk_version", "timestamp"], body.Select(p => p.Key));
        Assert.Equal(["country", "language", "brand", "model", "system", "system_ver"], body["device_info"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["pn", "game_version", "game_id"], body["package_info"]!.AsObject().Select(p => p.Key));
        // The string casts throw on a JSON number or boolean, so this also pins the types: isVPN
        // goes out as the text "false".
        Assert.Equal(("device-1", "false", "organic", "US", "English", "android"),
            ((string)body["device_id"]!, (string)body["isVPN"]!, (string)body["channel"]!,
             (string)body["device_info"]!["country"]!, (string)body["device_info"]!["language"]!, (string)body["device_info"]!["system"]!));
        Assert.EndsWith("000", (string)body["timestamp"]!);
        Assert.Equal(FxBase.GetTimeZone(), (string)body["timezone"]!);
    }

    // 400 is the first status that fails: an answer of the client-error range is no configuration.
    public static TheoryData<int> FailingStatuses => new() { 500, 503, 404, 400 };

    [Theory]
    [MemberData(nameof(FailingStatuses))]
    public async Task A_failing_server_without_a_cache_gets_three_posts_ten_game_seconds_apart_then_closes(int status)
    {
        await using var server = await BrokenServer.StartAsync(status);
        using var world = CashoutWorld.OnServer(server.BaseUrl);
        world.Settle();
        // The baseline of clock requests; what the server counts beyond it was sent by the load.
        int clockRequests = server.Requests;
        string? failure = null;

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), _ => { }, msg => failure = msg);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the load has ended");

        Assert.Equal(FxStatus.FX_CLOSE, FxSdk.fxStatus);
        Assert.Equal("did not pass the rule", failure);
        // The first post and two retries. The wait line is logged after the third failure too,
        // with 0 tries left, but no post follows it.
        Assert.Equal(3, server.Requests - clockRequests);
        Assert.Equal(
            ["fx:wait 10 seconds and try again. try times 2", "fx:wait 10 seconds and try again. try times 1", "fx:wait 10 seconds and try again. try times 0"],
            world.Lines.Where(l => l.StartsWith("fx:wait ", StringComparison.Ordinal)));
        Assert.Contains("fx:load config fail with try all times", world.Lines);
        // The status appears twice, once as the error code and once in the message: a 503 logs
        // "error503 HTTP 503".
        Assert.Contains($"fx:load http config error{status} HTTP {status}", world.Lines);
        // Each retry is sent ten game seconds after the failure it follows, to the frame.
        var failed = world.TimesOf("fx:wait ");
        var sent = world.TimesOf("fx:read to send ");
        Assert.Equal(3, sent.Count);
        // Pairs the first failure with the second post and the second failure with the third; Zip
        // drops the last failure, which has no retry. The upper bound allows one and a half
        // sixtieths of a second, so a gap must lie between 10.0 and 10.025.
        Assert.All(failed.Zip(sent.Skip(1), (fail, retry) => retry - fail), gap => Assert.InRange(gap, 10.0, 10.0 + 1.5 / 60));
        // A failed load writes no cache file and reports no event, not even an "fx_open" with
        // is_open 0, which a delivered closed configuration does report.
        Assert.False(File.Exists(world.CachePath));
        Assert.Empty(world.Analytics);
    }

    [Fact]
    public async Task A_failing_server_with_a_cache_delivers_the_cached_configuration_after_one_post()
    {
        await using var server = await BrokenServer.StartAsync(500);
        using var world = CashoutWorld.OnServer(server.BaseUrl, cache: ConfigDocuments.Open);
        world.Settle();
        int clockRequests = server.Requests;

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the load has ended");
        // Longer than three waits of ten seconds, so a retry still pending behind the cached
        // configuration would show up in the request count.
        world.Host.RunSeconds(35);
        world.Settle();

        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        Assert.Equal("v7", world.Ui.Config!.configVersion);
        Assert.Equal(1, server.Requests - clockRequests);
        Assert.Contains("fx:load from file success", world.Lines);
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("fx:wait ", StringComparison.Ordinal));
        // The fallback only reads the cache; its text stays exactly as the earlier run left it.
        Assert.Equal(ConfigDocuments.Open, File.ReadAllText(world.CachePath));
    }

    [Fact]
    public async Task A_configuration_answer_larger_than_a_mebibyte_is_a_failed_request_and_the_cache_serves()
    {
        // A document that would open cash-out, made 1.5 MB long: it must not be read at all.
        string huge = ConfigDocuments.Edit(doc =>
        {
            // Tells the two documents apart: had the large answer been used, the version would be
            // "huge" and not the cached "v7".
            doc.Data()["global_config"]!["config_version"] = "huge";
            // 1536 * 1024 is 1,572,864 characters, half as much again as the limit of 1,048,576
            // bytes.
            doc.Data()["ignored"] = new string('x', 1536 * 1024);
        });
        await using var server = await BrokenServer.StartAsync(200, huge);
        using var world = CashoutWorld.OnServer(server.BaseUrl, cache: ConfigDocuments.Open);
        world.Settle();

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the load has ended");

        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        Assert.Equal("v7", world.Ui.Config!.configVersion);
        // The server answered 200, yet the error code is 0: the size limit fails the request
        // itself, and the load then goes on to the cache as after any failed request.
        Assert.Contains("fx:load http config error0 answer larger than 1048576 bytes", world.Lines);
        Assert.Equal(ConfigDocuments.Open, File.ReadAllText(world.CachePath));
    }

    [Theory]
    [InlineData("a negative item value")]
    [InlineData("negative reward amounts")]
    public async Task An_answer_with_amounts_that_cannot_be_money_closes_cash_out_for_the_run_without_the_cache(string fault)
    {
        // Each edit keeps the document well formed and spoils only amounts: g0's "500" becomes
        // "-500", or the first cash rule entry "0,0.5,1.5" becomes "0,-0.8,-0.3".
        string answer = fault == "a negative item value"
            ? ConfigDocuments.Edit(d => d.Item(1)["value"] = "-500")
            : ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = "0,-0.8,-0.3");
        await using var server = await BrokenServer.StartAsync(200, answer);
        // The cache holds a configuration that would open cash-out, so a wrong fallback would be
        // seen as FX_OPEN.
        using var world = CashoutWorld.OnServer(server.BaseUrl, cache: ConfigDocuments.Open);
        world.Settle();
        int clockRequests = server.Requests;
        string? failure = null;

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), _ => { }, msg => failure = msg);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the load has ended");
        // Outlasts three retry waits. Unlike a failed request, a refused answer is final for the
        // run: one post, no retry and no use of the cache.
        world.Host.RunSeconds(35);
        world.Settle();

        Assert.Equal(FxStatus.FX_CLOSE, FxSdk.fxStatus);
        Assert.Equal("did not pass the rule", failure);
        Assert.Null(world.Ui.Config);
        Assert.Equal(1, server.Requests - clockRequests);
        Assert.Single(world.Lines, l => l.Contains("cash-out is closed for this run", StringComparison.Ordinal));
        Assert.DoesNotContain("fx:load from file success", world.Lines);
        // The refused answer must not replace the good cached document, which a later run can
        // still use.
        Assert.Equal(ConfigDocuments.Open, File.ReadAllText(world.CachePath));
    }

    [Fact]
    public async Task The_retry_wait_stands_still_while_the_game_is_paused()
    {
        await using var server = await BrokenServer.StartAsync(500);
        using var world = CashoutWorld.OnServer(server.BaseUrl);
        world.Settle();
        int clockRequests = server.Requests;

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
        // Pausing has to begin inside the first wait, so the test steps until that wait is logged.
        world.RunUntil(() => world.Lines.Contains("fx:wait 10 seconds and try again. try times 2"), "the first attempt has failed");
        world.Runtime.Time.TimeScale = 0;
        // Six times the retry wait, with game time at a standstill; a wait measured in real or
        // unscaled time would run out here and send the second post.
        world.Host.RunSeconds(60);
        int whilePaused = server.Requests - clockRequests;
        world.Runtime.Time.TimeScale = 1;
        // Just over one full wait, so the second post goes out, while a third would need ten more
        // game seconds.
        world.Host.RunSeconds(10.1f);
        world.Settle();

        Assert.Equal(1, whilePaused);
        Assert.Equal(2, server.Requests - clockRequests);
    }

    [Fact]
    public async Task A_damaged_cache_counts_as_a_failed_attempt()
    {
        await using var server = await BrokenServer.StartAsync(500);
        // The first 40 characters leave the root object unclosed, so the cached text cannot be
        // parsed.
        using var world = CashoutWorld.OnServer(server.BaseUrl, cache: ConfigDocuments.Open[..40]);

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the load has ended");

        Assert.Equal(FxStatus.FX_CLOSE, FxSdk.fxStatus);
        // The file is tried again after each failed post, so three attempts give three parse
        // errors; a damaged cache does not cut the retries short.
        Assert.Equal(3, world.Lines.Count(l => l == "fx:parse file error"));
    }

    [Fact]
    public async Task A_closed_configuration_is_cached_and_delivered_as_closed()
    {
        // The server closes cash-out for the listed channel, and the InitInfo below names that
        // same channel, so the answer is valid but carries code 1.
        await using var server = await TestServers.StartCashout(serverDir,
            TestServers.DefaultConfigWith(d => d["closed"]!["channels"] = new JsonArray("blocked-net")));
        using var world = CashoutWorld.OnServer(server.BaseUrl, cache: ConfigDocuments.Open);
        string? failure = null;

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "blocked-net"), _ => { }, msg => failure = msg);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the load has ended");

        Assert.Equal(FxStatus.FX_CLOSE, FxSdk.fxStatus);
        Assert.Equal("did not pass the rule", failure);
        // The facade keeps the closed configuration, although the UI is never opened with it and
        // the caller gets the failure callback.
        Assert.Equal(1L, world.Sdk!.fxConfig!.code);
        // The cache held an open document before. A closed answer overwrites it, so a later run
        // that falls back to the file finds cash-out closed too.
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(world.CachePath))!["state"]!["code"]!);
        Assert.Null(world.Ui.Config);
        // The event still goes out with is_open 0, but "fx_status" does not follow it as it does
        // when cash-out opens.
        Assert.Equal(["fx_open"], world.Analytics.Select(a => a.Event));
        Assert.Equal("0", world.Analytics[0].Param["is_open"]);
        Assert.Contains("fx:fx:get config but code is 1", world.Lines);
    }

    [Fact]
    public async Task A_forged_signature_is_refused_by_the_server_and_the_client_falls_back()
    {
        await using var server = await TestServers.StartCashout(serverDir);
        // This secret has the accepted form of 18 lowercase letters, so it passes the check in
        // UseServer and only the server can refuse it.
        using var world = CashoutWorld.OnServer(server.BaseUrl, secret: "wrongwrongwrongwro");
        long? failedWith = null;

        // Posts directly instead of through Init, so the status code reaches the test's own
        // failure callback.
        FxBase.HttpPostJson(world.Sdk!, FxSdk.RUlE_URL, "{}", FxSdk.SECRET, _ => { }, (code, _) => failedWith = code);
        world.RunUntil(() => failedWith is not null, "the answer has arrived");

        Assert.Equal(401L, failedWith);
        Assert.Contains("fx:fx: http request failed", world.Lines);
    }

    [Fact]
    public async Task Init_twice_sends_one_request_and_keeps_the_first_identity_but_the_last_callbacks()
    {
        await using var server = await TestServers.StartCashout(serverDir);
        using var world = CashoutWorld.OnServer(server.BaseUrl);
        var told = new List<string>();

        FxSdk.Init(new InitInfo("first", "", "1.0", "device-1", "organic"), _ => told.Add("first"), null);
        // Called before any frame is stepped, so the first load is still under way. The second
        // call replaces the callbacks but neither the identity nor the request, which is why
        // "second" is told while gameId stays "first".
        FxSdk.Init(new InitInfo("second", "", "1.0", "device-2", "organic"), _ => told.Add("second"), null);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the load has ended");

        Assert.Equal(["second"], told);
        Assert.Equal("first", FxSdk.GetInitInfo().gameId);
        Assert.Single(world.Lines, l => l.StartsWith("fx:read to send ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs after the test method has disposed its world and server, so nothing of theirs is still
    /// using the folder.
    /// </summary>
    public void Dispose() => CashoutWorld.TryDelete(serverDir);
}
