/*
 * Tests operator accounts from the command line, through the sign-in page and on the console. The
 * command-line test runs OperatorCommands in this process and compares exit codes and captured
 * output; the page tests start a server, add accounts with ConsoleHelpers and send requests with
 * clients that keep their cookies. Time passes only by moving server.Clock, so idle sessions and
 * throttling need no waiting. A redirect can mean success, a missing session or a denied page, so
 * several tests also check its target or the stored state.
 */
using System.Net;
using CashoutServer.Operator;

namespace CashoutServer.Tests;

/// <summary>Operator accounts: the command line, sign-in, throttling, sessions that end, over SQLite and PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class OperatorAccountTests(PostgresFixture postgres)
{
    /// <summary>
    /// Runs one operator command with --db added at the end and returns its exit code and both
    /// outputs. The password can reach it only through the variable lookup, where null stands for
    /// an unset variable; the input is empty, so nothing can be typed in.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Operators(string db, string? password, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await OperatorCommands.RunAsync([.. args, "--db", db], name => name == OperatorCommands.PasswordVariable ? password : null,
            output, error, new StringReader(""));
        return (code, output.ToString(), error.ToString());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Accounts_are_added_listed_given_tokens_and_removed_from_the_command_line(string kind)
    {
        // Only a path at this point; with PostgreSQL nothing is put there, hence the check before
        // it is deleted.
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));
        string db = kind == "postgres" ? postgres.NewDatabase() : Path.Combine(dir, "cashout.db");
        try
        {
            Assert.Equal(0, (await Operators(db, ConsoleHelpers.Password, "add", "alice", "--role", "reviewer", "--role", "payer")).Code);
            // No role is given, and the list below shows that the account then gets reviewer.
            Assert.Equal(0, (await Operators(db, ConsoleHelpers.Password, "add", "bob")).Code);
            // Making a token, listing and removing work without a password, so null is passed from
            // here on.
            var token = await Operators(db, null, "token", "alice");
            var list = await Operators(db, null, "list");

            Assert.Equal(0, token.Code);
            Assert.StartsWith("op_", token.Out.Trim());
            Assert.Contains("alice\treviewer,payer", list.Out);
            Assert.Contains("bob\treviewer", list.Out);
            // Single also fails when alice is listed twice. Only her line is looked at, since bob
            // has no token.
            Assert.Contains("API token", list.Out.Split('\n').Single(l => l.StartsWith("alice")));

            // A name already taken, a password too short, one missing, a name with a space, an
            // unknown role, and two commands for an account that does not exist. The first two are
            // looked up by index below, so their order matters.
            var refusals = new[]
            {
                await Operators(db, ConsoleHelpers.Password, "add", "alice"),
                await Operators(db, "short", "add", "carol"),
                await Operators(db, null, "add", "carol"),
                await Operators(db, ConsoleHelpers.Password, "add", "has space"),
                await Operators(db, ConsoleHelpers.Password, "add", "dave", "--role", "boss"),
                await Operators(db, null, "remove", "nobody"),
                await Operators(db, null, "token", "nobody"),
            };
            Assert.All(refusals, r => Assert.Equal(2, r.Code));
            // That text begins a line of a .NET stack trace: a refusal must be a message, not an
            // unhandled exception.
            Assert.All(refusals, r => Assert.DoesNotContain("   at ", r.Err));
            Assert.Contains("exists already", refusals[0].Err);
            Assert.Contains("at least 12 characters", refusals[1].Err);

            Assert.Equal(0, (await Operators(db, null, "remove", "bob")).Code);
            Assert.DoesNotContain("bob", (await Operators(db, null, "list")).Out);
        }
        finally
        {
            // Pooled connections keep the SQLite file open, and an open file can stop the
            // directory from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_password_hash_is_salted_slow_and_checked_exactly()
    {
        // 1000 iterations keep the test quick; the real default is checked at the end.
        string a = PasswordHash.Hash("correct horse battery staple", iterations: 1000), b = PasswordHash.Hash("correct horse battery staple", iterations: 1000);
        // The same password gives two different texts because each hash gets its own salt.
        Assert.NotEqual(a, b);
        Assert.StartsWith("pbkdf2-sha256$1000$", a);
        // The hash was made with 1000 iterations, far below the default, so Verify must take the
        // count from the stored text. That keeps stored hashes valid when the default changes.
        Assert.True(PasswordHash.Verify("correct horse battery staple", a));
        Assert.False(PasswordHash.Verify("correct horse battery stapler", a));
        // An unknown algorithm counts as a wrong password and does not throw.
        Assert.False(PasswordHash.Verify("correct horse battery staple", "md5$1$AAAA$AAAA"));
        Assert.StartsWith($"pbkdf2-sha256${PasswordHash.Iterations}$", PasswordHash.Hash("x"));
        Assert.True(PasswordHash.Iterations >= 600_000);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_session_ends_at_logout_after_the_idle_time_and_with_its_account(string kind)
    {
        await using var server = await ServerFixture.StartAsync(db: kind == "postgres" ? postgres.NewDatabase() : null);
        await ConsoleHelpers.AddOperatorAsync(server, "alice");
        await ConsoleHelpers.AddOperatorAsync(server, "bob");

        // Logout: a copy of the cookie taken before opens nothing afterwards.
        var (alice, status, _, jar) = await ConsoleHelpers.SignInAsync(server, "alice");
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal(HttpStatusCode.OK, (await alice.GetAsync("/operator")).StatusCode);
        // Copied before signing out, because the jar follows what the server does to the cookie.
        // Replaying the copy shows that the session itself has ended and not just the browser's
        // cookie.
        string cookie = jar.GetCookieHeader(new Uri(server.Host.BaseUrl + "/operator"));
        Assert.Equal(HttpStatusCode.Redirect, (await ConsoleHelpers.PostFormAsync(alice, "/operator/sign-out", [], tokenFrom: "/operator")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await WithCookie(server, cookie, "/operator")).StatusCode);

        // Idle: used within the idle time the session lives on; left alone longer it is over.
        var (bob, _, _, _) = await ConsoleHelpers.SignInAsync(server, "bob");
        // Two pauses of 11 hours make 22 hours since sign-in, yet both requests succeed, so each
        // use starts the idle time again. The pause of 12.5 hours then ends the session: the limit
        // lies between 11 and 12.5 hours.
        server.Clock.Now += TimeSpan.FromHours(11);
        Assert.Equal(HttpStatusCode.OK, (await bob.GetAsync("/operator")).StatusCode);
        server.Clock.Now += TimeSpan.FromHours(11);
        Assert.Equal(HttpStatusCode.OK, (await bob.GetAsync("/operator")).StatusCode);
        server.Clock.Now += TimeSpan.FromHours(12.5);
        using (var expired = await bob.GetAsync("/operator"))
        {
            Assert.Equal(HttpStatusCode.Redirect, expired.StatusCode);
            // The target tells an ended session from a redirect for other reasons.
            Assert.Contains("/operator/sign-in", expired.Headers.Location!.ToString());
        }

        // Removing the account ends its open sessions at once.
        var (again, _, _, _) = await ConsoleHelpers.SignInAsync(server, "alice");
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("/operator")).StatusCode);
        // Removed directly in the account store, without a sign-out, so the next request has to
        // notice that the account is gone.
        await (await ConsoleHelpers.AccountsAsync(server)).RemoveAsync("alice");
        Assert.Equal(HttpStatusCode.Redirect, (await again.GetAsync("/operator")).StatusCode);
    }

    [Fact]
    public async Task Failed_sign_ins_are_logged_in_bounded_lines_and_throttled()
    {
        await using var server = await ServerFixture.StartAsync();
        await ConsoleHelpers.AddOperatorAsync(server, "alice");

        var answers = new List<HttpStatusCode>();
        // The first five wrong passwords get 401 and the other 45 get 429.
        for (int i = 0; i < 50; i++) answers.Add((await ConsoleHelpers.SignInAsync(server, "alice", "wrong password " + i)).Status);
        // Even the right password is refused while throttled; otherwise a guesser would still
        // learn when a guess was right.
        var (_, rightButThrottled, body, _) = await ConsoleHelpers.SignInAsync(server, "alice");

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 5), answers.Take(5));
        Assert.All(answers.Skip(5), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, rightButThrottled);
        Assert.Contains("Too many failed sign-ins", body);
        Assert.Contains("Failed operator sign-in for alice from", server.LogText);
        // 51 attempts may leave at most six lines, so repeated guessing cannot fill the log.
        Assert.InRange(server.Log.Count(l => l.Contains("sign-in")), 1, 6);
        // What was typed as a password must not reach the log, as it may be a near miss of the
        // real one.
        Assert.DoesNotContain("wrong password", server.LogText);

        // By 16 minutes later the throttle must have ended, without a restart or a reset.
        server.Clock.Now += TimeSpan.FromMinutes(16);
        Assert.Equal(HttpStatusCode.Redirect, (await ConsoleHelpers.SignInAsync(server, "alice")).Status);
        Assert.Contains("Operator alice signed in", server.LogText);
    }

    [Fact]
    public async Task Decisions_made_on_the_page_are_audited_under_the_signed_in_account()
    {
        await using var server = await ServerFixture.StartAsync();
        await ConsoleHelpers.AddOperatorAsync(server, "rita", OperatorRoles.Reviewer);
        var ids = await ConsoleHelpers.SeedAsync(server, 3);
        var (rita, _, _, _) = await ConsoleHelpers.SignInAsync(server, "rita");

        // The form also claims another operator name. The audit entry must show rita, so the name
        // has to come from the session and not from the form.
        var (status, _) = await ConsoleHelpers.PostFormAsync(rita, "/operator?state=pending&handler=Decide",
            new() { ["decision"] = "reject", ["ids"] = ids[0], ["reason"] = "account does not match", ["operator"] = "somebody else" }, tokenFrom: "/operator");
        // Sent with rita's valid session but without the token, as a form on another site could do
        // it.
        var forged = await rita.PostAsync("/operator?state=pending&handler=Decide", new FormUrlEncodedContent([new("decision", "approve"), new("ids", ids[1])]));

        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal([("rita", "account does not match")], (await server.Host.Reviews.AuditAsync(ids[0])).Select(a => (a.Operator, a.Note!)));
        // Without the form's antiforgery token nothing happens.
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // The status alone does not show that nothing was stored, so the review is read back.
        Assert.Equal(ReviewStore.Pending, server.Host.Reviews.Find(ids[1])!.State);
    }

    [SkippableFact]
    public async Task A_session_its_forms_and_its_failed_sign_ins_count_on_every_instance_over_one_database()
    {
        // One PostgreSQL database is all that the two servers share, so whatever holds on both
        // must go through it.
        string db = postgres.NewDatabase();
        await using var a = await ServerFixture.StartAsync(db: db);
        await using var b = await ServerFixture.StartAsync(db: db);
        await ConsoleHelpers.AddOperatorAsync(a, "alice");
        var ids = await ConsoleHelpers.SeedAsync(a, 2);
        // Both instances make their first keys at once.
        using (var plain = new HttpClient())
            await Task.WhenAll(plain.GetAsync(a.Host.BaseUrl + "/operator/sign-in"), plain.GetAsync(b.Host.BaseUrl + "/operator/sign-in"));

        var (alice, status, _, jar) = await ConsoleHelpers.SignInAsync(a, "alice");
        Assert.Equal(HttpStatusCode.Redirect, status);
        // The same cookie jar against the other instance: cookies do not depend on the port.
        using var onB = new HttpClient(new HttpClientHandler { CookieContainer = jar, AllowAutoRedirect = false }) { BaseAddress = new Uri(b.Host.BaseUrl) };
        // Instance b never saw this sign-in: it must be able to read the cookie made by a and find
        // the session.
        Assert.Equal(HttpStatusCode.OK, (await onB.GetAsync("/operator")).StatusCode);
        // A form served by one instance is accepted by the other.
        string page = await alice.GetStringAsync("/operator");
        // Takes the antiforgery token from the hidden field of the page. If the markup no longer
        // matches, the token is empty and the post below is refused.
        string token = System.Text.RegularExpressions.Regex.Match(page, "name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"").Groups[1].Value;
        using var decided = await onB.PostAsync("/operator?state=pending&handler=Decide",
            new FormUrlEncodedContent([new("decision", "approve"), new("ids", ids[0]), new("__RequestVerificationToken", token)]));
        Assert.Equal(HttpStatusCode.Redirect, decided.StatusCode);
        // Read through b, which handled the post.
        Assert.Equal(ReviewStore.Approved, b.Host.Reviews.Find(ids[0])!.State);
        // Signing out on one instance ends the session on both.
        await ConsoleHelpers.PostFormAsync(onB, "/operator/sign-out", [], tokenFrom: "/operator");
        // The client of instance a has done nothing since, so the redirect shows that the sign-out
        // made on b reached a.
        Assert.Equal(HttpStatusCode.Redirect, (await alice.GetAsync("/operator")).StatusCode);
        // Failed sign-ins count on every instance: a load balancer does not multiply the guesses.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await ConsoleHelpers.SignInAsync(i % 2 == 0 ? a : b, "alice", "guess number " + i)).Status);
        // The five guesses were spread as three on a and two on b, so neither instance saw five
        // itself. Both refusing the right password shows that they count together.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ConsoleHelpers.SignInAsync(a, "alice")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ConsoleHelpers.SignInAsync(b, "alice")).Status);
    }

    [Fact]
    public async Task An_admin_manages_accounts_on_the_console_and_nobody_else_can()
    {
        await using var server = await ServerFixture.StartAsync();
        await ConsoleHelpers.AddOperatorAsync(server, "ada", OperatorRoles.Admin);
        await ConsoleHelpers.AddOperatorAsync(server, "rita", OperatorRoles.Reviewer);
        var (ada, _, _, _) = await ConsoleHelpers.SignInAsync(server, "ada");
        var (rita, _, _, _) = await ConsoleHelpers.SignInAsync(server, "rita");

        using (var denied = await rita.GetAsync("/operator/accounts"))
        {
            Assert.Equal(HttpStatusCode.Redirect, denied.StatusCode);
            // Rita is signed in but lacks the role, so she is sent to the denied page and not to
            // sign in again.
            Assert.Contains("/operator/denied", denied.Headers.Location!.ToString());
        }
        // The console must not offer the link to someone who cannot use it.
        Assert.DoesNotContain("/operator/accounts", await rita.GetStringAsync("/operator"));
        // Posts directly to the address, with a valid token taken from a page rita may open, so
        // that the role and not a missing token is what stops it.
        var (byReviewer, _) = await ConsoleHelpers.PostFormAsync(rita, "/operator/accounts?handler=Add",
            new() { ["name"] = "mallory", ["password"] = ConsoleHelpers.Password, ["roles"] = "admin" }, tokenFrom: "/operator");
        Assert.Equal(HttpStatusCode.Redirect, byReviewer);
        // A successful post could redirect as well, so only the store proves that no account was
        // made.
        Assert.Null(await (await ConsoleHelpers.AccountsAsync(server)).FindAsync("mallory"));

        await ConsoleHelpers.PostFormAsync(ada, "/operator/accounts?handler=Add", new() { ["name"] = "paul", ["password"] = ConsoleHelpers.Password, ["roles"] = "payer" }, tokenFrom: "/operator/accounts");
        // This refused addition comes last, so that the page read next shows its message.
        await ConsoleHelpers.PostFormAsync(ada, "/operator/accounts?handler=Add", new() { ["name"] = "weak", ["password"] = "short", ["roles"] = "payer" }, tokenFrom: "/operator/accounts");
        string page = await ada.GetStringAsync("/operator/accounts");
        Assert.Contains("The password must have at least 12 characters.", page);
        Assert.Equal(["payer"], (await (await ConsoleHelpers.AccountsAsync(server)).FindAsync("paul"))!.Roles);
        // The account made on the console must be usable at once.
        Assert.Equal(HttpStatusCode.Redirect, (await ConsoleHelpers.SignInAsync(server, "paul")).Status);

        await ConsoleHelpers.PostFormAsync(ada, "/operator/accounts?handler=Remove", new() { ["name"] = "rita" }, tokenFrom: "/operator/accounts");
        // Rita's session was opened before her account was removed and must end with it.
        Assert.Equal(HttpStatusCode.Redirect, (await rita.GetAsync("/operator")).StatusCode);
        // The log names both the admin who acted and the account removed.
        Assert.Contains("Operator ada removed the operator account rita", server.LogText);
    }

    /// <summary>
    /// Sends a single GET with exactly the given cookie header. The handler's own cookie handling
    /// is off so that it does not interfere with that header, and redirects are not followed
    /// because the caller checks for them.
    /// </summary>
    private static async Task<HttpResponseMessage> WithCookie(ServerFixture server, string cookie, string path)
    {
        using var client = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(server.Host.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("Cookie", cookie);
        // SendAsync reads the whole body before it returns by default, so the response can be used
        // after the client is disposed.
        return await client.SendAsync(request);
    }
}
