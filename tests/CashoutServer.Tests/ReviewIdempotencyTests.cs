/*
 * Checks when a second review request counts as the same cash-out as an earlier one, and how many
 * undecided reviews a device may have. The tests send requests through ServerFixture.ReviewAsync,
 * which gives back code, id and message, and then count rows in server.Host.Reviews. A repeat is
 * recognised by its idempotency key or by its content, and that happens before the configuration
 * and the pending bound are consulted. Database picks the storage for each kind, Keyed adds a key,
 * and Decide moves a review on between two submits. The last two tests submit concurrently, partly
 * through several servers sharing one database.
 */
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

/// <summary>
/// A repeated review (a replay, or the game asking again after a lost answer, with its idempotency
/// key or the identical body) answers the id of the first copy, whatever state it is in now; a
/// device has a bounded number of pending reviews. Run over SQLite and over a real PostgreSQL server.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ReviewIdempotencyTests(PostgresFixture postgres)
{
    /// <summary>
    /// Null leaves the choice of storage to ServerFixture.StartAsync, which is enough for one
    /// server. Tests that run several servers over SQLite have to replace the null with a path they
    /// share.
    /// </summary>
    private string? Database(string kind) => kind == "postgres" ? postgres.NewDatabase() : null;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_same_body_sent_three_times_stores_one_review_and_answers_its_id_each_time(string kind)
    {
        await using var server = await ServerFixture.StartAsync(db: Database(kind));
        var request = ServerFixture.ReviewRequest();

        var answers = new List<(int Code, string? Id, string? Msg)>();
        for (int i = 0; i < 3; i++) answers.Add(await server.ReviewAsync(request));

        // A repeat is a success with code 0, not an error, so a game that lost the first answer
        // can carry on as if it had received it.
        Assert.All(answers, a => Assert.Equal(0, a.Code));
        Assert.Single(answers.Select(a => a.Id).Distinct());
        Assert.Equal(1, server.Host.Reviews.Count());
    }

    public static TheoryData<string, string> Differences => new()
    {
        { "sqlite", "another account" }, { "sqlite", "another e-mail" }, { "sqlite", "another amount" },
        { "sqlite", "another counter" }, { "sqlite", "another device" }, { "postgres", "another counter" },
    };

    [SkippableTheory]
    [MemberData(nameof(Differences))]
    public async Task A_request_that_differs_in_one_member_is_a_new_review(string kind, string difference)
    {
        await using var server = await ServerFixture.StartAsync(db: Database(kind));
        var first = ServerFixture.ReviewRequest();
        var second = ServerFixture.ReviewRequest();
        // Changes exactly one member of the second request. A name without a case would leave both
        // requests equal, and the test would then fail on equal ids.
        switch (difference)
        {
            case "another account": second["cash_info"]!["paypal_account"] = "someone@example.com"; break;
            case "another e-mail": second["cash_info"]!["email"] = "someone@example.com"; break;
            case "another amount": second["cash_info"]!["amount"] = 600; break;
            case "another counter": second["condition_info"]!["achievement"]!["FX_SDK_level_up-1"] = "12"; break;
            case "another device": second["device_id"] = "dev-2"; break;
        }

        var a = await server.ReviewAsync(first);
        var b = await server.ReviewAsync(second);

        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(2, server.Host.Reviews.Count());
    }

    [Fact]
    public async Task The_counters_order_does_not_make_a_repeat_new()
    {
        await using var server = await ServerFixture.StartAsync();
        var first = ServerFixture.ReviewRequest();
        // JsonObject keeps insertion order, so the two bodies differ as text although they hold
        // the same counters. Matching therefore has to rest on the content, not on the raw bytes.
        first["condition_info"]!["achievement"] = new JsonObject { ["a-1"] = "1", ["b-1"] = "2" };
        var second = ServerFixture.ReviewRequest();
        second["condition_info"]!["achievement"] = new JsonObject { ["b-1"] = "2", ["a-1"] = "1" };

        Assert.Equal((await server.ReviewAsync(first)).Id, (await server.ReviewAsync(second)).Id);
    }

    public static TheoryData<string, string> LaterStates => new()
    {
        { "sqlite", ReviewStore.Approved }, { "sqlite", ReviewStore.Rejected }, { "sqlite", ReviewStore.Paid },
        { "postgres", ReviewStore.Paid }, { "postgres", ReviewStore.Rejected },
    };

    /// <summary>Moves a fresh pending review on to <paramref name="state"/> the way an operator does.</summary>
    private static async Task Decide(ServerFixture server, string id, string state)
    {
        // A rejection goes straight from pending and carries its reason as the note.
        if (state == ReviewStore.Rejected)
        {
            await server.Host.Reviews.MoveAsync(id, ReviewStore.Pending, ReviewStore.Rejected, "ops", "duplicate account", server.Clock.Now);
            return;
        }
        // Paid cannot be reached in one step here: the review passes through approved first,
        // without a note, and the second move carries the payout reference. Each move names the
        // state it expects to leave, so the order of the two calls matters.
        await server.Host.Reviews.MoveAsync(id, ReviewStore.Pending, ReviewStore.Approved, "ops", null, server.Clock.Now);
        if (state == ReviewStore.Paid) await server.Host.Reviews.MoveAsync(id, ReviewStore.Approved, ReviewStore.Paid, "ops", "PAYOUT-1", server.Clock.Now);
    }

    [SkippableTheory]
    [MemberData(nameof(LaterStates))]
    public async Task Once_the_first_copy_is_decided_the_same_body_still_answers_its_id(string kind, string state)
    {
        await using var server = await ServerFixture.StartAsync(db: Database(kind));
        var request = ServerFixture.ReviewRequest();
        var first = await server.ReviewAsync(request);
        await Decide(server, first.Id!, state);

        var again = await server.ReviewAsync(request);

        Assert.Equal((0, first.Id), (again.Code, again.Id));
        Assert.Equal(1, server.Host.Reviews.Count());
        // The repeat must not reopen the review or change its state; a paid cash-out that fell
        // back to pending could be paid again.
        Assert.Equal(state, server.Host.Reviews.Find(first.Id!)!.State);
    }

    [SkippableTheory]
    [InlineData("sqlite", "pending")]
    [InlineData("sqlite", "paid")]
    [InlineData("postgres", "pending")]
    [InlineData("postgres", "paid")]
    public async Task A_repeated_idempotency_key_answers_the_first_review_even_when_the_counters_moved_on(string kind, string state)
    {
        await using var server = await ServerFixture.StartAsync(db: Database(kind));
        var first = await server.ReviewAsync(Keyed(ServerFixture.ReviewRequest(), "cashout-0001-aaaaaaaa"));
        if (state != ReviewStore.Pending) await Decide(server, first.Id!, state);
        // Both the amount and a counter change, so the content no longer matches the first request
        // and only the key can link the two.
        var later = ServerFixture.ReviewRequest(amount: 640);
        later["condition_info"]!["achievement"]!["FX_SDK_level_up-1"] = "31";

        var retry = await server.ReviewAsync(Keyed(later, "cashout-0001-aaaaaaaa"));
        // Sends the changed content again under a new key. It makes a new review because the retry
        // before it was answered with the first id and stored nothing of its own.
        var otherKey = await server.ReviewAsync(Keyed(later, "cashout-0002-bbbbbbbb"));

        Assert.Equal((0, first.Id), (retry.Code, retry.Id));
        Assert.Equal(0, otherKey.Code);
        Assert.NotEqual(first.Id, otherKey.Id);
        Assert.Equal(2, server.Host.Reviews.Count());
    }

    [Fact]
    public async Task A_repeat_is_answered_with_its_id_after_the_configuration_stopped_accepting_it()
    {
        await using var server = await ServerFixture.StartAsync();
        var request = Keyed(ServerFixture.ReviewRequest(), "cashout-0003-cccccccc");
        var first = await server.ReviewAsync(request);

        // Raises the price from 500 to 700, so the default request no longer fits the
        // configuration. The retry still gets its id, which shows that the key is looked up before
        // the item is checked; the request with a new key is refused with code 3.
        await server.EditConfigAsync(File.ReadAllText(server.ConfigPath).Replace("\"value\": \"500\"", "\"value\": \"700\""));
        var retry = await server.ReviewAsync(request);
        var fresh = await server.ReviewAsync(Keyed(ServerFixture.ReviewRequest(account: "other@example.com"), "cashout-0004-dddddddd"));

        Assert.Equal((0, first.Id), (retry.Code, retry.Id));
        Assert.Equal(3, fresh.Code);
    }

    /// <summary>
    /// Changes the request it is given and returns that same object. Calling it twice on one
    /// request replaces the key, so the first submit has to be finished before the second call.
    /// </summary>
    private static JsonObject Keyed(JsonObject request, string key)
    {
        request["idempotency_key"] = key;
        return request;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Beyond_five_pending_reviews_a_device_is_refused_with_code_7_and_nothing_is_stored(string kind)
    {
        await using var server = await ServerFixture.StartAsync(db: Database(kind));
        var ids = new List<string?>();
        // Different accounts make these five separate reviews instead of repeats. The ids are kept
        // in order, so ids[2] belongs to payee2.
        for (int i = 0; i < 5; i++) ids.Add((await server.ReviewAsync(ServerFixture.ReviewRequest(account: $"payee{i}@example.com"))).Id);

        var sixth = await server.ReviewAsync(ServerFixture.ReviewRequest(account: "payee5@example.com"));
        // Sent while the device is already at its bound. It is answered with its old id, because a
        // repeat adds no pending review and is recognised before the bound is applied.
        var repeat = await server.ReviewAsync(ServerFixture.ReviewRequest(account: "payee2@example.com"));
        // The same account as the refused sixth request but another device, which shows that the
        // count is kept per device. Five reviews plus this one make the six counted below.
        var otherDevice = await server.ReviewAsync(ServerFixture.ReviewRequest(account: "payee5@example.com", device: "dev-2"));

        Assert.Equal(7, sixth.Code);
        Assert.Null(sixth.Id);
        Assert.Contains("too many", sixth.Msg);
        Assert.Equal((0, ids[2]), (repeat.Code, repeat.Id));
        Assert.Equal(0, otherDevice.Code);
        Assert.Equal(6, server.Host.Reviews.Count());
    }

    [Fact]
    public async Task The_pending_bound_is_a_setting_and_a_decided_review_frees_its_place()
    {
        // With a bound of 1 the first review fills the only place and the second is refused.
        // Rejecting the first frees the place, and the same request for b is then accepted, so the
        // earlier refusal is not remembered as its answer.
        await using var server = await ServerFixture.StartAsync(configure: o => o.MaxPendingPerDevice = 1);
        var first = await server.ReviewAsync(ServerFixture.ReviewRequest(account: "a@example.com"));
        var refused = await server.ReviewAsync(ServerFixture.ReviewRequest(account: "b@example.com"));

        await server.Host.Reviews.MoveAsync(first.Id!, ReviewStore.Pending, ReviewStore.Rejected, "ops", "duplicate account", server.Clock.Now);
        var accepted = await server.ReviewAsync(ServerFixture.ReviewRequest(account: "b@example.com"));

        Assert.Equal(7, refused.Code);
        Assert.Equal(0, accepted.Code);
    }

    [SkippableTheory]
    [InlineData("sqlite", 1)]
    [InlineData("postgres", 1)]
    [InlineData("postgres", 2)]
    public async Task Two_submits_at_once_with_one_key_store_one_review(string kind, int instances)
    {
        string? db = Database(kind);
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));
        // All instances have to open the same database, so SQLite gets an explicit path here. The
        // Guid in the directory name keeps runs apart.
        db ??= Path.Combine(dir, "shared.db");
        // Servers are added one at a time, so if a later start throws, the finally block still
        // disposes those already running.
        var servers = new List<ServerFixture>();
        try
        {
            for (int i = 0; i < instances; i++) servers.Add(await ServerFixture.StartAsync(db: db));
            for (int round = 0; round < 10; round++)
            {
                // The two copies differ in a counter, so only the key makes them one cash-out.
                string key = $"cashout-round-{round:D4}-key";
                // Each round uses its own device, since ten pending reviews on one device would
                // run into the bound of five.
                var a = Keyed(ServerFixture.ReviewRequest(device: $"dev-{round}"), key);
                var b = Keyed(ServerFixture.ReviewRequest(device: $"dev-{round}"), key);
                b["condition_info"]!["achievement"]!["FX_SDK_level_up-1"] = "12";

                // Both submits are started before either is awaited. With two instances, odd
                // rounds send one copy to each server and even rounds send both to the first, so
                // races within a server and between servers are both covered.
                var answers = await Task.WhenAll(servers[0].ReviewAsync(a), servers[round % instances].ReviewAsync(b));

                Assert.All(answers, x => Assert.Equal(0, x.Code));
                Assert.Equal(answers[0].Id, answers[1].Id);
            }
            // Ten rounds with one key each leave ten reviews; a larger number would mean that both
            // copies of some round were stored.
            Assert.Equal(10, servers[0].Host.Reviews.Count());
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData("sqlite", 1)]
    [InlineData("postgres", 1)]
    [InlineData("postgres", 3)]
    public async Task Many_copies_at_once_over_several_instances_store_one_review(string kind, int instances)
    {
        string? db = Database(kind);
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));
        db ??= Path.Combine(dir, "shared.db");
        var servers = new List<ServerFixture>();
        try
        {
            for (int i = 0; i < instances; i++) servers.Add(await ServerFixture.StartAsync(db: db));
            var request = ServerFixture.ReviewRequest();

            // The 24 copies are dealt out in turn, eight to each server when there are three.
            // WhenAll starts them all before waiting, so many arrive before any review is stored.
            var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => servers[i % instances].ReviewAsync(request)));

            Assert.All(answers, a => Assert.Equal(0, a.Code));
            Assert.Single(answers.Select(a => a.Id).Distinct());
            Assert.Equal(1, servers[0].Host.Reviews.Count());
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }
}
