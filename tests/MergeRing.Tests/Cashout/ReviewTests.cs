/*
 * Sends cash-outs through FxCallbackManager.SendReview to a running server and checks that the
 * balance, the stored review ids and the server's records agree afterwards. A final answer reaches
 * one of the two callbacks; an attempt without a usable answer sets lastFailure and leaves
 * pendingReview in place for a retry. Tests pump the world with RunUntil until one of these signs
 * appears. Requests go to the address last given to the static CashoutWorld.UseServer, which is
 * how a test swaps servers midway. Some tests also block the store's file or read it from disk,
 * because the order of saving and sending is part of what they check.
 */
using CashoutServer;
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class ReviewTests
{
    /// <summary>
    /// Collects what the callbacks of one SendReview deliver. Both members stay null as long as
    /// neither callback has run, which is how tests tell "still waiting" from "refused".
    /// </summary>
    private sealed class Outcome
    {
        public string? Id;
        public (long Code, string Message)? Failure;
        public bool Done => Id is not null || Failure is not null;
    }

    /// <summary>
    /// Sends one review and pumps the world until a callback has run. It suits cases with a final
    /// answer: when the answer is lost no callback runs, so those tests call SendReview themselves
    /// and wait on lastFailure. Index 0 is item g0 at 500 cents.
    /// </summary>
    private static Outcome Submit(OpenCashout c, string email = "player@example.com", string account = "payee@example.com", int index = 0)
    {
        var outcome = new Outcome();
        var item = c.Sdk.fxConfig!.GetFxItemByIndex(index)!;
        c.World.Ui.Manager!.SendReview(c.Sdk, email, account, item, id => outcome.Id = id, (code, msg) => outcome.Failure = (code, msg));
        c.World.RunUntil(() => outcome.Done, "the review answer has arrived");
        return outcome;
    }

    [Fact]
    public async Task An_accepted_review_lowers_the_balance_and_stores_the_id_on_both_sides()
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(620);
        c.Counters.AddAchievement("level_up", 12);

        var first = Submit(c);

        Assert.Null(first.Failure);
        Assert.Equal(120, c.Counters.GetCash());
        // An id is appended behind a comma, so the list itself starts with one: ",a" after the
        // first review and ",a,b" after the second.
        Assert.Equal("," + first.Id, FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        var stored = c.Server.Reviews.Find(first.Id!);
        Assert.NotNull(stored);
        // The stored amount, 620, is the balance before the debit; the item's 500 is what it falls
        // by, leaving 120.
        Assert.Equal((ReviewStore.Pending, "g0", 500, 620, "device-1", "1"),
            (stored.State, stored.ItemName, stored.ItemValue, stored.Amount, stored.DeviceId, stored.ConfigVersion));
        Assert.Equal(("player@example.com", "payee@example.com"), (stored.Email, stored.PaypalAccount));

        // 120 plus 500 gives 620 again, so the second review is a cash-out of its own with its own
        // id and ends at 120 too.
        c.Counters.AddCash(500);
        var second = Submit(c);

        Assert.Equal("," + first.Id + "," + second.Id, FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        Assert.Equal(120, c.Counters.GetCash());
    }

    [Fact]
    public async Task A_review_whose_answer_was_lost_is_sent_again_as_the_same_body_and_paid_once()
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(620);
        // The proxy lets the request through but not its answer: the server ends up with a stored
        // review while the client sees a 502.
        await using var proxy = await AnswerLosingProxy.StartAsync(c.Server.BaseUrl);
        var manager = c.World.Ui.Manager!;

        CashoutWorld.UseServer(proxy.BaseUrl);
        var outcome = new Outcome();
        var item = c.Sdk.fxConfig!.GetFxItemByIndex(0)!;
        manager.SendReview(c.Sdk, "player@example.com", "payee@example.com", item, id => outcome.Id = id, (code, msg) => outcome.Failure = (code, msg));
        c.World.RunUntil(() => manager.lastFailure is not null, "the answer was lost");
        // Kept now because pendingReview becomes null once the retry is settled, and the last
        // assert needs the exact body.
        string body = manager.pendingReview!.body;

        Assert.False(outcome.Done, "a lost answer is neither a success nor a refusal");
        Assert.Equal((502L, "HTTP 502"), manager.lastFailure);
        Assert.Equal(620, c.Counters.GetCash());
        Assert.Equal(1, c.Server.Reviews.Count());
        // While one cash-out waits, another is turned down through its own failure callback and
        // leaves the waiting one alone.
        var again = Submit(c);
        Assert.Equal((FxCallbackManager.PENDING_CODE, FxCallbackManager.REVIEW_PENDING), again.Failure);

        // Changing the address is the test's whole part in the retry; the manager sends again by
        // itself as the world runs.
        CashoutWorld.UseServer(c.Server.BaseUrl);
        c.World.RunUntil(() => outcome.Done, "the retry has been answered");

        Assert.Null(outcome.Failure);
        Assert.Null(manager.pendingReview);
        // The server has seen the request twice and still holds one review. The repeat carries the
        // same body, idempotency key included, and is answered with the stored id, so the balance
        // falls once, from 620 to 120.
        Assert.Equal(1, c.Server.Reviews.Count());
        Assert.NotNull(c.Server.Reviews.Find(outcome.Id!));
        Assert.Equal(120, c.Counters.GetCash());
        Assert.Equal("," + outcome.Id, FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        // The first attempt to the proxy and the retry to the server, the very same bytes.
        Assert.Equal(2, c.World.Lines.Count(l => l.StartsWith("fx:http", StringComparison.Ordinal) && l.EndsWith("/v1/cash/review : " + body, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_cash_out_left_waiting_by_a_killed_run_is_finished_by_the_next_run_without_the_player()
    {
        string server = CashoutWorld.NewDirectory();
        string data = CashoutWorld.NewDirectory();
        await using var host = await TestServers.StartCashout(server);
        string pendingFile;
        // Nothing listens at this address, so the first run's request cannot reach the host and
        // the review found later must come from the second run.
        using (var first = CashoutWorld.OnServer("http://127.0.0.1:1"))
        {
            first.Sdk!.achievementManager.AddCash(620).Save();
            // This run has no server to log in to, so the session data and the item are built by
            // hand.
            first.Sdk.initInfo = new InitInfo("mergering", "idfa-1", "1.0", "device-1", "organic");
            var item = new FxItem("g0", 500, []);
            first.Sdk.fxCallbackManager.SendReview(first.Sdk, "player@example.com", "payee@example.com", item, _ => { }, (_, _) => { });
            // What a kill -9 right after sending leaves on disk.
            pendingFile = File.ReadAllText(Path.Combine(first.DataDirectory, "prefs.json"));
        }
        // The copy is written to a fresh directory after the first world is disposed, so nothing
        // saved during its disposal can reach the next run. It must be in place before the next
        // world is created on that directory.
        File.WriteAllText(Path.Combine(data, "prefs.json"), pendingFile);

        CashoutWorld.UseServer(host.BaseUrl);
        using var next = CashoutWorld.Create(data);
        next.CreateFacade();
        var manager = next.Sdk!.fxCallbackManager;
        // The request is there before the world has run a frame, so it was loaded from the file
        // and not sent anew by a player.
        Assert.NotNull(manager.pendingReview);
        next.RunUntil(() => manager.pendingReview is null, "the waiting cash-out is settled");

        Assert.Equal(120, next.Sdk.achievementManager.GetCash());
        var ids = FxStore.GetString(FxAchievementManager.REVIEW_ID, "");
        Assert.Equal(1, host.Reviews.Count());
        // One cash-out leaves one id behind the leading comma, so trimming the comma yields the
        // id.
        Assert.NotNull(host.Reviews.Find(ids.TrimStart(',')));
        // The entry must be gone from the file and not just from memory, or another start would
        // find a settled cash-out waiting.
        Assert.DoesNotContain(FxPendingReview.PREF_KEY, File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Contains(next.Lines, l => l.StartsWith("fx:pending cash-out of item g0 (500 cents) is still waiting", StringComparison.Ordinal));
        CashoutWorld.TryDelete(server);
        CashoutWorld.TryDelete(data);
    }

    /// <summary>A folder where the store's temporary file goes makes every save fail, as a full disk does, until it is removed.</summary>
    private static string BlockSaves(CashoutWorld world)
    {
        string blocker = Path.Combine(world.DataDirectory, "prefs.json.tmp");
        Directory.CreateDirectory(blocker);
        return blocker;
    }

    [Fact]
    public async Task A_cash_out_that_cannot_be_saved_is_not_sent()
    {
        await using var c = await OpenCashout.StartAsync();
        // Saved before the block is set, so the balance is on disk and the one save that fails is
        // that of the request.
        c.Counters.AddCash(620).Save();
        BlockSaves(c.World);

        var outcome = Submit(c);

        // Here the failed save goes to the failure callback and ends the cash-out, because nothing
        // has been sent. Once a request is out, the same code goes to lastFailure and the cash-out
        // stays waiting.
        Assert.Equal((FxCallbackManager.NOT_SAVED_CODE, FxCallbackManager.REVIEW_NOT_SAVED), outcome.Failure);
        // Gives a stray request time to arrive; without it a count of zero would prove little.
        c.World.Settle();
        Assert.Equal(0, c.Server.Reviews.Count());
        Assert.Null(c.World.Ui.Manager!.pendingReview);
        Assert.Equal(620, c.Counters.GetCash());
    }

    [Fact]
    public async Task An_accepted_cash_out_whose_debit_cannot_be_saved_stays_waiting_and_is_paid_once_when_saving_works()
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(620).Save();
        var manager = c.World.Ui.Manager!;
        var outcome = new Outcome();
        var item = c.Sdk.fxConfig!.GetFxItemByIndex(0)!;
        manager.SendReview(c.Sdk, "player@example.com", "payee@example.com", item, id => outcome.Id = id, (code, msg) => outcome.Failure = (code, msg));
        // The order matters: SendReview has already saved the request, so the block hits the debit
        // that follows the answer. Blocked earlier, the request would not be sent at all.
        string blocker = BlockSaves(c.World);

        c.World.RunUntil(() => manager.lastFailure is not null, "the debit failed to save");

        Assert.Equal((FxCallbackManager.NOT_SAVED_CODE, FxCallbackManager.REVIEW_NOT_SAVED), manager.lastFailure);
        Assert.False(outcome.Done, "a debit that is not saved is not shown");
        // The balance and the id list in memory must read as before too, although the server has
        // already stored the review.
        Assert.Equal(620, c.Counters.GetCash());
        Assert.Equal("", FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        Assert.NotNull(manager.pendingReview);
        Assert.Equal(1, c.Server.Reviews.Count());

        Directory.Delete(blocker);
        c.World.RunUntil(() => outcome.Done, "the retry has been answered and saved");

        Assert.Null(outcome.Failure);
        Assert.Equal(1, c.Server.Reviews.Count());
        Assert.Equal(120, c.Counters.GetCash());
        Assert.Equal("," + outcome.Id, FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        // Read from the file, since the store in memory could show the debit without its having
        // been saved.
        string saved = File.ReadAllText(Path.Combine(c.World.DataDirectory, "prefs.json"));
        Assert.DoesNotContain(FxPendingReview.PREF_KEY, saved);
        Assert.Contains("\"i\": 120", saved);
    }

    /// <summary>
    /// 499 is one cent short of the item's 500. The other rows have 900, so the balance cannot be
    /// what the server objects to.
    /// </summary>
    public static TheoryData<string, int, string, string, ReviewCode> Refusals => new()
    {
        { "balance below the item", 499, "player@example.com", "payee@example.com", ReviewCode.BalanceTooLow },
        { "e-mail without a domain", 900, "player@", "payee@example.com", ReviewCode.BadEmail },
        { "account with a five-letter top label", 900, "player@example.com", "payee@example.abcde", ReviewCode.BadAccount },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_review_changes_nothing_and_reports_the_server_code(string name, int balance, string email, string account, ReviewCode code)
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(balance);

        var outcome = Submit(c, email, account);

        Assert.True(outcome.Failure is not null, name);
        // The message is the same for these refusals; the server's own number, cast from
        // ReviewCode, tells them apart.
        Assert.Equal(((long)code, FxCallbackManager.REVIEW_REFUSED), outcome.Failure);
        Assert.Equal(balance, c.Counters.GetCash());
        Assert.Equal("", FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        Assert.Equal(0, c.Server.Reviews.Count());
    }

    /// <summary>
    /// These answers leave open whether the cash-out was stored, so it must go on waiting. The
    /// message carries the status but not the body's text. In the last row the id is half a
    /// surrogate pair: the JSON is well formed, but the id is not valid text, so even a success
    /// code with it counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData(500, "server trouble", 500L, "HTTP 500")]
    [InlineData(503, "", 503L, "HTTP 503")]
    [InlineData(429, "slow down", 429L, "HTTP 429")]
    [InlineData(401, "", 401L, "HTTP 401")]
    [InlineData(404, "not here", 404L, "HTTP 404")]
    [InlineData(200, "server trouble", FxCallbackManager.UNREADABLE_CODE, FxCallbackManager.REVIEW_UNREADABLE)]
    [InlineData(200, "{\"state\":{\"code\":0},\"data\":{\"review_id\":\"\\ud800\"}}", FxCallbackManager.UNREADABLE_CODE, FxCallbackManager.REVIEW_UNREADABLE)]
    public async Task A_failed_or_unreadable_answer_keeps_the_cash_out_waiting_and_the_balance(int status, string answer, long code, string message)
    {
        await using var c = await OpenCashout.StartAsync();
        await using var broken = await BrokenServer.StartAsync(status, answer);
        CashoutWorld.UseServer(broken.BaseUrl);
        c.Counters.AddCash(900);
        var manager = c.World.Ui.Manager!;
        var outcome = new Outcome();
        manager.SendReview(c.Sdk, "player@example.com", "payee@example.com", c.Sdk.fxConfig!.GetFxItemByIndex(0)!, id => outcome.Id = id, (k, m) => outcome.Failure = (k, m));

        // The second request shows that the cash-out is sent again, and by then the outcome of the
        // first has been recorded.
        c.World.RunUntil(() => broken.Requests >= 2, "the request is sent again");

        Assert.False(outcome.Done);
        Assert.Equal((code, message), manager.lastFailure);
        Assert.NotNull(manager.pendingReview);
        Assert.Equal(900, c.Counters.GetCash());
        Assert.Equal("", FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
    }

    [Fact]
    public async Task A_review_redirected_to_another_origin_is_not_followed_and_nothing_is_paid()
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(620);
        // Another host that would take the e-mail, the account and the signature, and say "paid".
        await using var thief = await BrokenServer.StartAsync(200, "{\"state\":{\"code\":0},\"data\":{\"review_id\":\"stolen\"}}");
        // A 307 asks the client to repeat the same method and body at the new address, so
        // following it would hand the whole request to the other host.
        await using var redirect = await BrokenServer.StartAsync(307, "", location: thief.BaseUrl + "/v1/cash/review");
        CashoutWorld.UseServer(redirect.BaseUrl);
        var manager = c.World.Ui.Manager!;
        var outcome = new Outcome();
        manager.SendReview(c.Sdk, "player@example.com", "payee@example.com", c.Sdk.fxConfig!.GetFxItemByIndex(0)!, id => outcome.Id = id, (k, m) => outcome.Failure = (k, m));

        c.World.RunUntil(() => manager.lastFailure is not null, "the redirect was refused");

        Assert.Equal(0, thief.Requests);
        // The failure is recorded with code 0, not with the status 307, and the message prefix
        // tells it from other failures.
        Assert.Equal(0L, manager.lastFailure!.Value.code);
        Assert.StartsWith("redirect refused: ", manager.lastFailure.Value.msg);
        Assert.False(outcome.Done);
        Assert.Equal(620, c.Counters.GetCash());
        Assert.Equal("", FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
    }

    /// <summary>
    /// Unlike 401, 404, 429 and the 5xx answers above, these two are final: the failure callback
    /// runs, the pending request is dropped and the server sees a single request.
    /// </summary>
    [Theory]
    [InlineData(400)]
    [InlineData(413)]
    public async Task A_request_the_server_turns_down_by_its_status_is_dropped_and_keeps_the_balance(int status)
    {
        await using var c = await OpenCashout.StartAsync();
        await using var broken = await BrokenServer.StartAsync(status, "");
        CashoutWorld.UseServer(broken.BaseUrl);
        c.Counters.AddCash(900);

        var outcome = Submit(c);

        Assert.Equal(((long)status, "HTTP " + status), outcome.Failure);
        Assert.Null(c.World.Ui.Manager!.pendingReview);
        Assert.Equal(900, c.Counters.GetCash());
        Assert.Equal(1, broken.Requests);
    }

    [Fact]
    public async Task The_review_body_carries_every_counter_and_its_members_in_order()
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(700).AddAchievement("level_up", 3);

        Submit(c);

        // Single also fails if the request was logged twice. The JSON starts at the line's first
        // brace, after the address.
        string line = c.World.Lines.Single(l => l.StartsWith("fx:" + FxSdk.CASH_URL + " : ", StringComparison.Ordinal));
        var body = System.Text.Json.Nodes.JsonNode.Parse(line[line.IndexOf('{')..])!.AsObject();
        // Comparing the key sequences checks their order as well as their presence, so moving a
        // member in the body breaks this test.
        Assert.Equal(["game_id", "pn", "device_id", "cash_info", "condition_info", "idempotency_key"], body.Select(p => p.Key));
        Assert.True(ReviewRequest.IsIdempotencyKey((string)body["idempotency_key"]!));
        Assert.Equal(["amount", "paypal_account", "email", "item_name", "item_value"], body["cash_info"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["config_version", "achievement"], body["condition_info"]!.AsObject().Select(p => p.Key));
        var achievement = body["condition_info"]!["achievement"]!.AsObject();
        // Counters travel as strings, not numbers, with the counter's name set inside a longer
        // key.
        Assert.Equal("700", (string)achievement["FX_SDK_cash_amount-1"]!);
        Assert.Equal("3", (string)achievement["FX_SDK_level_up-1"]!);
        Assert.Equal("com.mergering.game", (string)body["pn"]!);
    }
}
