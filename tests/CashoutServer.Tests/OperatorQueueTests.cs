/*
 * Tests the JSON interface for operators: the allowed moves between pending, approved, rejected
 * and paid, the audit trail, and who may call it. Requests go through Operator, which adds the
 * token and parses the answer, and Act builds on it for moves on one review. After a refusal the
 * tests look in the review store as well, because an error status does not prove that nothing
 * changed. The basic path and the race between instances use PostgreSQL; the other HTTP tests run
 * on SQLite.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace CashoutServer.Tests;

/// <summary>The operator's review queue over HTTP, against SQLite and a real PostgreSQL server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class OperatorQueueTests(PostgresFixture postgres)
{
    /// <summary>
    /// Long enough to pass the 16-character minimum that the server enforces at start.
    /// </summary>
    private const string Token = "operator-token-for-tests";

    /// <summary>
    /// PostgreSQL tests get a new database per call, so reviews from one test cannot show up in
    /// another's list. A null token starts the server without one.
    /// </summary>
    private async Task<ServerFixture> Start(string kind, string? token = Token) =>
        await ServerFixture.StartAsync(db: kind == "postgres" ? postgres.NewDatabase() : null, configure: o => o.OperatorToken = token);

    private static async Task<(HttpStatusCode Status, JsonNode? Body)> Operator(ServerFixture server, HttpMethod method, string path, object? body = null, string? token = Token)
    {
        using var request = new HttpRequestMessage(method, path);
        // Added without validation, so that an empty token is still sent as a bare "Bearer "
        // header. A null token sends no header at all, which is a separate case.
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body is not null) request.Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = await server.Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // An empty answer becomes null, since parsing an empty string as JSON would throw.
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// A null body is replaced by one that names alice. A test that wants the operator left out
    /// must therefore pass an empty object, as the first row of BadRequests does.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonNode? Body)> Act(ServerFixture server, string id, string action, object? body = null, string? token = Token) =>
        Operator(server, HttpMethod.Post, $"/operator/reviews/{id}/{action}", body ?? new { @operator = "alice" }, token);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_review_goes_from_pending_to_approved_to_paid_with_every_step_audited(string kind)
    {
        await using var server = await Start(kind);
        string first = (await server.ReviewAsync(ServerFixture.ReviewRequest(account: "a@example.com"))).Id!;
        // The clock moves one minute before each later step, which fixes the list order and gives
        // each audit entry a time of its own.
        server.Clock.Now += TimeSpan.FromMinutes(1);
        string second = (await server.ReviewAsync(ServerFixture.ReviewRequest(account: "b@example.com"))).Id!;

        var pending = await Operator(server, HttpMethod.Get, "/operator/reviews?state=pending");
        Assert.Equal([first, second], pending.Body!["reviews"]!.AsArray().Select(r => (string)r!["review_id"]!));
        Assert.Equal("a@example.com", (string)pending.Body["reviews"]![0]!["paypal_account"]!);

        server.Clock.Now += TimeSpan.FromMinutes(1);
        var approved = await Act(server, first, "approve", new { @operator = "alice" });
        server.Clock.Now += TimeSpan.FromMinutes(1);
        var paid = await Act(server, first, "paid", new { @operator = "bob", reference = "PAYOUT-778" });

        Assert.Equal((HttpStatusCode.OK, "approved"), (approved.Status, (string)approved.Body!["review"]!["state"]!));
        Assert.Equal((HttpStatusCode.OK, "paid", "PAYOUT-778"), (paid.Status, (string)paid.Body!["review"]!["state"]!, (string)paid.Body["review"]!["payout_reference"]!));
        var audit = await server.Host.Reviews.AuditAsync(first);
        // The time at which the test clock starts. The first review is submitted then, the second
        // a minute later, the approval comes at 2 minutes (120,000 ms) and the payment at 3
        // (180,000 ms).
        long t0 = new DateTimeOffset(2025, 3, 14, 9, 26, 53, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(
            [new AuditEntry(first, "pending", "approved", "alice", t0 + 120_000, null), new AuditEntry(first, "approved", "paid", "bob", t0 + 180_000, "PAYOUT-778")],
            audit);
        // Without a state parameter the list holds only pending reviews, so the paid one is gone
        // from it; state=all brings it back.
        var left = await Operator(server, HttpMethod.Get, "/operator/reviews");
        Assert.Equal([second], left.Body!["reviews"]!.AsArray().Select(r => (string)r!["review_id"]!));
        var all = await Operator(server, HttpMethod.Get, "/operator/reviews?state=all");
        Assert.Equal(2, all.Body!["reviews"]!.AsArray().Count);
    }

    /// <summary>
    /// The first string only names the case in a failure message. Approved and rejected are both
    /// reached from pending, and paid only from approved; a repeated move counts as illegal too.
    /// </summary>
    public static TheoryData<string, string[], string> IllegalMoves => new()
    {
        // the moves made first, then the refused one
        { "approving twice", ["approve"], "approve" },
        { "paying a rejected review", ["reject"], "paid" },
        { "paying a pending review", [], "paid" },
        { "rejecting an approved review", ["approve"], "reject" },
        { "approving a paid review", ["approve", "paid"], "approve" },
    };

    [Theory]
    [MemberData(nameof(IllegalMoves))]
    public async Task An_illegal_move_is_refused_with_409_and_changes_nothing(string name, string[] before, string refused)
    {
        await using var server = await Start("sqlite");
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;
        // The preparing moves must succeed. Otherwise the last move could be refused for a
        // different state than the case describes.
        foreach (string action in before) Assert.Equal(HttpStatusCode.OK, (await Act(server, id, action, Body(action))).Status);
        var stateBefore = server.Host.Reviews.Find(id);
        int auditBefore = (await server.Host.Reviews.AuditAsync(id)).Count;

        var (status, body) = await Act(server, id, refused, Body(refused));

        Assert.True(status == HttpStatusCode.Conflict, name);
        Assert.Contains("the review is " + stateBefore!.State, (string)body!["error"]!);
        // Compares the whole stored review, not just its state, so a refused move may not leave
        // behind a reason or a payout reference either.
        Assert.Equal(stateBefore, server.Host.Reviews.Find(id));
        Assert.Equal(auditBefore, (await server.Host.Reviews.AuditAsync(id)).Count);
    }

    /// <summary>
    /// Supplies the field that an action requires, a reason for reject and a reference for paid, so
    /// that a refusal can only be due to the review's state and not to an incomplete body.
    /// </summary>
    private static object Body(string action) => action switch
    {
        "reject" => new { @operator = "alice", reason = "account looks wrong" },
        "paid" => new { @operator = "alice", reference = "PAY-1" },
        _ => new { @operator = "alice" },
    };

    /// <summary>
    /// Covers a missing operator, a missing reason, a reason of spaces only, a missing payout
    /// reference and a 65-character operator name, which is too long. An unknown action gets 404
    /// and not 400, even with a valid operator.
    /// </summary>
    public static TheoryData<string, object?, HttpStatusCode> BadRequests => new()
    {
        { "approve", new { }, HttpStatusCode.BadRequest },
        { "reject", new { @operator = "alice" }, HttpStatusCode.BadRequest },
        { "reject", new { @operator = "alice", reason = "  " }, HttpStatusCode.BadRequest },
        { "paid", new { @operator = "alice" }, HttpStatusCode.BadRequest },
        { "approve", new { @operator = new string('a', 65) }, HttpStatusCode.BadRequest },
        { "delete", new { @operator = "alice" }, HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_move_without_its_operator_or_reason_is_refused_and_changes_nothing(string action, object? body, HttpStatusCode expected)
    {
        await using var server = await Start("sqlite");
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;

        var (status, _) = await Act(server, id, action, body);

        Assert.Equal(expected, status);
        Assert.Equal(ReviewStore.Pending, server.Host.Reviews.Find(id)!.State);
        // A refused request must leave no audit entry, so the trail lists only moves that took
        // place.
        Assert.Empty(await server.Host.Reviews.AuditAsync(id));
    }

    [Fact]
    public async Task An_unknown_review_gets_404()
    {
        await using var server = await Start("sqlite");
        Assert.Equal(HttpStatusCode.NotFound, (await Act(server, "no-such-review", "approve")).Status);
    }

    /// <summary>
    /// The cases are no header, a token of the right length with its last letter changed, a true
    /// prefix of the token, and an empty token. Together they rule out a comparison that stops
    /// early or accepts a partial match.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("operator-token-for-testz")]
    [InlineData("operator-token")]
    [InlineData("")]
    public async Task With_a_token_set_every_operator_endpoint_needs_it(string? given)
    {
        await using var server = await Start("sqlite");
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;

        var list = await Operator(server, HttpMethod.Get, "/operator/reviews", token: given);
        var act = await Act(server, id, "approve", token: given);
        var audit = await Operator(server, HttpMethod.Get, $"/operator/reviews/{id}/audit", token: given);

        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized], [list.Status, act.Status, audit.Status]);
        Assert.Equal(ReviewStore.Pending, server.Host.Reviews.Find(id)!.State);
        // Neither the refused requests nor the server's start may write the configured token to
        // the log.
        Assert.DoesNotContain(Token, server.LogText);
    }

    [Fact]
    public async Task Without_a_token_this_machine_may_act()
    {
        await using var server = await Start("sqlite", token: null);
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;

        Assert.Equal(HttpStatusCode.OK, (await Act(server, id, "approve", token: null)).Status);
    }

    /// <summary>
    /// The whole 127.x.x.x range counts as this machine, and so does an IPv4 loopback address in
    /// its IPv6-mapped form. Private network and link-local addresses do not.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.3.4.5", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("fe80::1", false)]
    public void Without_a_token_only_loopback_peers_are_served(string address, bool served)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(address);

        // Check returns null when the caller may go on and a refusal otherwise. Without a
        // configured token the refusal is 403, since no credential could help; a missing or wrong
        // token gives 401.
        var refusal = new OperatorAccess(null).Check(context);

        Assert.Equal(served, refusal is null);
        if (!served) Assert.Equal(StatusCodes.Status403Forbidden, refusal!.Value.Status);
    }

    /// <summary>
    /// "short" has 5 characters and the minimum is 16. The server must refuse to start, and the
    /// message must state the rule without repeating the token.
    /// </summary>
    [Fact]
    public async Task A_short_operator_token_stops_the_start()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerFixture.StartAsync(configure: o => o.OperatorToken = "short"));
        Assert.Contains("at least 16 characters", error.Message);
        Assert.DoesNotContain("short", error.Message.Replace("cannot start", ""));
    }

    /// <summary>
    /// Both servers share one database, so a lock inside one process would not be enough; the move
    /// must be decided in the database.
    /// </summary>
    [SkippableFact]
    public async Task Two_instances_approving_one_review_at_once_make_one_move()
    {
        string db = postgres.NewDatabase();
        await using var a = await ServerFixture.StartAsync(db: db, configure: o => o.OperatorToken = Token);
        await using var b = await ServerFixture.StartAsync(db: db, configure: o => o.OperatorToken = Token);
        string id = (await a.ReviewAsync(ServerFixture.ReviewRequest())).Id!;

        // Even numbers go to the first instance and odd ones to the second, five requests each,
        // started together without waiting for one another.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Act(i % 2 == 0 ? a : b, id, "approve", new { @operator = "op" + i })));

        // Of the ten requests one wins and the other nine find the review already approved, which
        // is a conflict and not a server error. The single audit entry shows that no loser
        // recorded a move.
        Assert.Single(answers, x => x.Status == HttpStatusCode.OK);
        Assert.Equal(9, answers.Count(x => x.Status == HttpStatusCode.Conflict));
        Assert.Single(await a.Host.Reviews.AuditAsync(id));
    }
}
