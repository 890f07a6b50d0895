/*
 * Drives the account-based operator console end to end and compares what the browser shows with
 * what the server's review store holds. The long test is one continuous story: its approvals,
 * rejections and payment all change the same store, so counts asserted late depend on the steps
 * before them, and adding or moving a step means recomputing them. SignIn, Text and Count wrap
 * small scripts run in the page, and Q quotes the values put into those scripts. Waiting time and
 * session expiry are tested by moving server.Clock.Now, not by sleeping.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CashoutServer.Operator;

namespace CashoutServer.Tests;

/// <summary>
/// The operator console in a real (headless) browser, worked as an operator with a day's queue
/// would: sign in with an account, page past 200, filter, bulk approve, weigh a flagged review,
/// pay, read the dashboard, sign out; and a session left idle too long. MERGERING_OPERATOR_SHOTS=DIR
/// saves a screenshot of each screen there for a person to look at.
/// </summary>
public sealed class OperatorConsoleTests
{
    private static string Q(string s) => JsonSerializer.Serialize(s);

    /// <summary>
    /// Does nothing unless the environment variable is set and not empty, so a normal run writes no
    /// images. The width is fixed at 1400 and only the height varies by screen.
    /// </summary>
    private static async Task Shot(HeadlessChromium browser, string name, int height = 900)
    {
        if (Environment.GetEnvironmentVariable("MERGERING_OPERATOR_SHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            await browser.ScreenshotAsync(Path.Combine(dir, name + ".png"), 1400, height);
        }
    }

    /// <summary>
    /// A selector that matches nothing reads as an empty string instead of a script error. An
    /// assertion that text is empty therefore does not prove that the element exists; check that
    /// separately where it matters.
    /// </summary>
    private static async Task<string> Text(HeadlessChromium browser, string selector) =>
        (string?)await browser.EvalAsync($"(document.querySelector({Q(selector)}) || {{ innerText: '' }}).innerText") ?? "";

    /// <summary>
    /// Counts matches in the whole document, so a selector has to name its table or form when only
    /// those rows are meant.
    /// </summary>
    private static async Task<int> Count(HeadlessChromium browser, string selector) =>
        (int)(await browser.EvalAsync($"document.querySelectorAll({Q(selector)}).length"))!;

    /// <summary>
    /// Fills in and clicks the real form, so a sign-in page must already be open. It does not check
    /// the outcome, which lets the same helper serve for a wrong password.
    /// </summary>
    private static async Task SignIn(HeadlessChromium browser, string name, string password = ConsoleHelpers.Password) =>
        await browser.SubmitAsync($"document.querySelector('[name=name]').value = {Q(name)}; document.querySelector('[name=password]').value = {Q(password)}; document.querySelector('#sign-in button').click()");

    /// <summary>A simulator CSV where players earn 100 to 400 cents per hour at 6 levels per hour.</summary>
    private static string EarningsFile(string dir)
    {
        // Each row covers 7200 seconds, or 2 hours, and 12 levels, which gives the 6 levels per
        // hour. Row i credits 200 + 3i cents, so its rate is 100 + 1.5i: 100 for the first row and
        // 398.5 for the last. Of 200 sorted rates the 199th (i = 198) is 397, the 99.5% limit that
        // the flag text quotes later.
        string path = Path.Combine(dir, "simulated.csv");
        var lines = new List<string> { "game,seed,level,game_seconds,cents_credited,cents_per_hour" };
        for (int i = 0; i < 200; i++) lines.Add($"{i},{i},12,7200,{200 + 3 * i},{100 + 1.5 * i}");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Running totals to keep in mind: 230 seeded reviews plus 4 made here are 234 pending. The
    /// bulk approval takes 46 (188 left), one key press approves 1 (187), two are rejected by key
    /// (185) and the greedy one from its own page (184). That leaves 47 approved, one of which is
    /// then paid.
    /// </summary>
    [SkippableFact]
    public async Task An_operator_works_a_queue_of_230_reviews_with_paging_filters_bulk_actions_flags_and_the_dashboard()
    {
        await using var browser = await HeadlessChromium.StartOrSkipAsync();
        // A new GUID in the path keeps runs at the same time from writing over each other's
        // earnings file.
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        await using var server = await ServerFixture.StartAsync(configure: o => o.Console.EarningsFile = EarningsFile(dir));
        // No roles are passed here, and the accounts page at the end shows that alice then holds
        // reviewer, payer and admin. The story needs them, since she approves, pays and opens the
        // accounts page.
        await ConsoleHelpers.AddOperatorAsync(server, "alice");
        var ids = await ConsoleHelpers.SeedAsync(server, 230);
        // Three devices paying out to one account, and one device that claims far more than its credits could pay.
        var shared = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // These three should carry the shared-account flag and no other. Thirty credits at
            // $0.80 could pay $24.00, well above the claim, and 12 levels at 6 per hour make 2
            // hours, so 530 cents is 265 per hour, below the limit of 397.
            var request = new ReviewRequest("mergering", "com.example.mergering", $"farm-{i}", 530, "same.payee@example.com", $"farm{i}@example.com", "g0", 500, "1",
                [new("FX_SDK_cash_amount-1", "530"), new("FX_SDK_get_cash_number-1", "30"), new("FX_SDK_level_up-1", "12")]);
            shared.Add((await server.Host.Reviews.SubmitAsync(request, server.Clock.Now, 5)).ReviewId!);
        }
        // Built to raise both other flags: 3 credits at $0.80 pay at most $2.40 against a claim of
        // $50.00, and 1 level at 6 per hour is a sixth of an hour, so 5000 cents becomes 30,000
        // per hour. Its device id is markup, to show that the console prints such text and does
        // not build an element from it.
        var greedy = new ReviewRequest("mergering", "com.example.mergering", "<img src=x onerror=alert(1)>", 5000, "greedy@example.com", "greedy@example.com", "g0", 500, "1",
            [new("FX_SDK_cash_amount-1", "5000"), new("FX_SDK_get_cash_number-1", "3"), new("FX_SDK_level_up-1", "1")]);
        string greedyId = (await server.Host.Reviews.SubmitAsync(greedy, server.Clock.Now, 5)).ReviewId!;
        // Ten devices fetch their configuration from Germany through an advertising network.
        for (int i = 0; i < 10; i++)
        {
            // The ids dev-000 to dev-009 tie these requests to seeded reviews. The reviews were
            // submitted before the requests, so country and channel have to reach the queue
            // through the device and not from the review itself.
            var rule = ServerFixture.RuleRequest(channel: "adnet", country: "de");
            rule["device_id"] = $"dev-{i:D3}";
            Assert.Equal(System.Net.HttpStatusCode.OK, (await server.PostAsync("/v1/rule/get", rule.ToJsonString())).Status);
        }
        // Moved after the last submission, so the greedy review has waited exactly the 2 h 0 min
        // that its page must show.
        server.Clock.Now += TimeSpan.FromHours(2);

        // Sign in with an account; the page asked for comes back after it.
        await browser.GoAsync(server.Host.BaseUrl + "/operator?state=pending&size=200");
        Assert.Equal(1, await Count(browser, "#sign-in"));
        await Shot(browser, "01-sign-in", 500);
        await SignIn(browser, "alice", "not the password at all");
        Assert.Contains("name or the password is wrong", await Text(browser, "#problem"));
        await SignIn(browser, "alice");
        Assert.Contains("Signed in as alice", await Text(browser, "header"));
        Assert.Contains("234", await Text(browser, "#states a[data-state=pending]"));

        // Paging past 200 with true counts.
        Assert.Equal(200, await Count(browser, "#queue tbody tr"));
        Assert.Contains("1–200 of 234", await Text(browser, "#summary"));
        await Shot(browser, "02-queue");
        await browser.SubmitAsync("document.querySelector('#next').click()");
        // The 34 rows are seeded reviews 200 to 229 and the 4 made by hand. The queue runs oldest
        // first, so ids[200] opens this page.
        Assert.Equal(34, await Count(browser, "#queue tbody tr"));
        Assert.Contains("201–234 of 234", await Text(browser, "#summary"));
        Assert.Equal(ids[200], (string?)await browser.EvalAsync("document.querySelector('#queue tbody tr').dataset.review"));

        // Flags with their reasons; client-sent text stays text.
        Assert.Equal(0, await Count(browser, "img"));
        Assert.Equal("account on 3 devices", (await Text(browser, $"tr[data-review={Q(shared[0])}] .flags")).Trim());
        Assert.Equal(["claims more than its credits", "earns faster than 99.5%"],
            (await browser.EvalAsync($"[...document.querySelectorAll('tr[data-review={Q(greedyId)}] .flag')].map(f => f.innerText)"))!.AsArray().Select(n => (string)n!));
        Assert.Contains("faster than 99.5% of simulated players",
            (string?)await browser.EvalAsync($"document.querySelector('tr[data-review={Q(greedyId)}] .flag[data-kind=fast-earner]').title"));
        // The counterpart to the flag checks: an ordinary seeded review must show none. Its row is
        // known to exist, since it was just read as the first one on this page.
        Assert.Equal("", (await Text(browser, $"tr[data-review={Q(ids[200])}] .flags")).Trim());
        await browser.EvalAsync("window.scrollTo(0, document.body.scrollHeight)");
        await Shot(browser, "02b-queue-page-2-flags");

        // Where the devices are.
        await browser.GoAsync(server.Host.BaseUrl + "/operator");
        // The devices sent the country as "de", while the filter and the table cell use "DE". Ten
        // devices made the request, so ten reviews must match, and ids[3] is taken as a sample.
        await browser.SubmitAsync("document.querySelector('#filters [name=country]').value = 'DE'; document.querySelector('#filters [name=channel]').value = 'adnet'; document.querySelector('#filters button').click()");
        Assert.Contains("of 10", await Text(browser, "#summary"));
        Assert.Equal("DE", (await Text(browser, $"tr[data-review={Q(ids[3])}] td:nth-child(10)")).Trim());

        // A filter, then a bulk approve of every unflagged row on the page, back at the same filter.
        await browser.GoAsync(server.Host.BaseUrl + "/operator");
        await browser.SubmitAsync("document.querySelector('#filters [name=item]').value = 'g1'; document.querySelector('#filters button').click()");
        Assert.Contains("of 46", await Text(browser, "#summary"));
        // Setting checked from script raises no change event, so the event is sent by hand;
        // without it the page's handler would not run and the rows would stay unticked.
        await browser.EvalAsync("const all = document.querySelector('#select-all'); all.checked = true; all.dispatchEvent(new Event('change'))");
        Assert.Equal(46, await Count(browser, "#queue input[name=ids]:checked"));
        await browser.SubmitAsync("document.querySelector('#approve-selected').click()");
        Assert.Contains("Approved 46 reviews.", await Text(browser, "#notice"));
        Assert.Contains("item=g1", (string?)await browser.EvalAsync("location.search"));
        // The filter still asks for pending g1 reviews and all 46 have just been approved, so an
        // empty list is the right result here. The pending count on the tab ignores the filter:
        // 234 - 46 = 188.
        Assert.Contains("No reviews match", await Text(browser, "#summary"));
        Assert.Contains("188", await Text(browser, "#states a[data-state=pending]"));
        await Shot(browser, "03-bulk-approved", 500);

        // Keyboard: j moves to the next row (the newest g1 ones are approved already), a approves it.
        await browser.GoAsync(server.Host.BaseUrl + "/operator?sort=newest&q=player");
        await browser.PressAsync("j");
        // The first row is current when the page loads, so one j lands on the second. That is
        // ids[227] because one of the two newer seeded reviews went with the bulk approval.
        Assert.Equal(ids[227], (string?)await browser.EvalAsync("document.querySelector('#queue tr.current').dataset.review"));
        await browser.PressAsync("a", expectLoad: true);
        Assert.Contains("Approved 1 review.", await Text(browser, "#notice"));
        Assert.Equal(ReviewStore.Approved, server.Host.Reviews.Find(ids[227])!.State);
        Assert.Contains("sort=newest", (string?)await browser.EvalAsync("location.search"));
        // x selects the current row and the next; r asks for the reason first, then rejects both.
        string[] chosen = [(string)(await browser.EvalAsync("document.querySelector('#queue tbody tr').dataset.review"))!,
            (string)(await browser.EvalAsync("document.querySelectorAll('#queue tbody tr')[1].dataset.review"))!];
        await browser.PressAsync("x");
        await browser.PressAsync("j");
        await browser.PressAsync("x");
        Assert.Equal("2 selected", await Text(browser, "#selected-count"));
        await browser.PressAsync("r");
        Assert.Equal("reason", (string?)await browser.EvalAsync("document.activeElement.id"));
        // Leaving the field first matters: with the focus still in it, the next r would be a
        // letter typed into the reason and not the shortcut.
        await browser.EvalAsync("document.activeElement.value = 'duplicate accounts'; document.activeElement.blur()");
        await browser.PressAsync("r", expectLoad: true);
        Assert.Contains("Rejected 2 reviews.", await Text(browser, "#notice"));
        Assert.All(chosen, id => Assert.Equal((ReviewStore.Rejected, "duplicate accounts"), (server.Host.Reviews.Find(id)!.State, server.Host.Reviews.Find(id)!.RejectReason)));

        // Only the flagged ones; open one and judge it with everything on its page.
        await browser.GoAsync(server.Host.BaseUrl + "/operator?flagged=1");
        // Four is the three reviews with a shared payee plus the greedy one. Rejecting the greedy
        // one below brings it to 3, and the flagged filter has to survive that trip to the
        // review's page and back.
        Assert.Contains("of 4", await Text(browser, "#summary"));
        await browser.SubmitAsync($"document.querySelector('tr[data-review={Q(greedyId)}] a.open').click()");
        Assert.Contains("more than its 3 cash credits could pay at most ($2.40 at $0.80 each)", await Text(browser, "#flags"));
        Assert.Contains("earned 30,000 cents per hour of play (about 0.2 h for 1 level), faster than 99.5% of simulated players (397 cents per hour)", await Text(browser, "#flags"));
        Assert.Contains("get_cash_number", await Text(browser, "#counters"));
        Assert.Contains("2 h 0 min", await Text(browser, "#in-queue"));
        Assert.Contains("<img src=x onerror=alert(1)>", await Text(browser, "#fields"));
        Assert.Equal(1, await Count(browser, "#device tbody tr"));
        await Shot(browser, "04-flagged-review");
        await browser.SubmitAsync("document.querySelector('#reason').value = 'claims more than it earned'; document.querySelector('#reject').click()");
        Assert.Contains("is now rejected", await Text(browser, "#notice"));
        Assert.Contains("flagged=1", (string?)await browser.EvalAsync("location.search"));
        Assert.Contains("of 3", await Text(browser, "#summary"));
        // Comparing the whole list also proves that the rejection left one audit entry, under the
        // signed-in account's name.
        Assert.Equal([("alice", "claims more than it earned")], (await server.Host.Reviews.AuditAsync(greedyId)).Select(a => (a.Operator, a.Note!)));

        // To pay: the payout reference form.
        await browser.GoAsync(server.Host.BaseUrl + "/operator?state=approved");
        Assert.Contains("of 47", await Text(browser, "#summary"));
        string paying = (string)(await browser.EvalAsync("document.querySelector('#queue tbody tr').dataset.review"))!;
        await Shot(browser, "05-to-pay", 700);
        await browser.SubmitAsync($"const r = document.querySelector('tr[data-review={Q(paying)}]'); r.querySelector('[name=reference]').value = 'PAYOUT-778'; r.querySelector('button.paid').click()");
        Assert.Contains("Marked review " + paying + " paid (PAYOUT-778)", await Text(browser, "#notice"));
        Assert.Equal((ReviewStore.Paid, "PAYOUT-778"), (server.Host.Reviews.Find(paying)!.State, server.Host.Reviews.Find(paying)!.PayoutReference));

        // The numbers.
        await browser.GoAsync(server.Host.BaseUrl + "/operator/dashboard");
        Assert.Contains("184", await Text(browser, "#pending-count"));
        // The bars of a series are added up, so the check does not depend on which day a bar
        // stands for. The paid review still counts as approved, hence 47 and not 46.
        var requested = (await browser.EvalAsync("[...document.querySelectorAll('#chart-reviews rect.bar[data-series=requested]')].map(r => +r.dataset.value)"))!.AsArray().Sum(v => (double)v!);
        var approved = (await browser.EvalAsync("[...document.querySelectorAll('#chart-reviews rect.bar[data-series=approved]')].map(r => +r.dataset.value)"))!.AsArray().Sum(v => (double)v!);
        Assert.Equal((234, 47), (requested, approved));
        Assert.Contains("No log server is set", await Text(browser, "#log-note"));
        await Shot(browser, "06-dashboard", 1100);
        string csvLink = (string)(await browser.EvalAsync("document.querySelector('#csv').href"))!;
        // A plain HTTP client does not share the browser's cookies, so it signs in for itself
        // before it fetches the link taken from the page.
        var (http, _, _, _) = await ConsoleHelpers.SignInAsync(server, "alice");
        using (var csv = await http.GetAsync(csvLink))
        {
            Assert.Equal("text/csv", csv.Content.Headers.ContentType!.MediaType);
            string[] lines = (await csv.Content.ReadAsStringAsync()).Split('\n');
            Assert.Equal("day,requested,requested_cents,approved,approved_cents,paid,paid_cents", lines[0]);
            Assert.Equal("2025-03-14,234,140000,47,46500,1,1000", lines[30]);
        }

        await browser.GoAsync(server.Host.BaseUrl + "/operator/configuration");
        Assert.Equal("1", (await Text(browser, "#config-version")).Trim());
        Assert.Contains("\"items\"", await Text(browser, "#file"));
        await Shot(browser, "07-configuration");
        await browser.GoAsync(server.Host.BaseUrl + "/operator/accounts");
        Assert.Contains("reviewer, payer, admin", await Text(browser, "tr[data-account=alice]"));
        await Shot(browser, "08-accounts", 700);

        // Sign out: the console is closed again.
        await browser.SubmitAsync("document.querySelector('header .who button').click()");
        await browser.GoAsync(server.Host.BaseUrl + "/operator");
        Assert.Equal(1, await Count(browser, "#sign-in"));
        Assert.Equal(0, await Count(browser, "#queue"));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Sets the idle limit itself and steps one minute past it, so the result does not depend on
    /// the default limit. The browser keeps its cookie throughout; the refusal has to come from the
    /// server's clock.
    /// </summary>
    [SkippableFact]
    public async Task A_session_left_idle_past_its_time_asks_for_sign_in_again()
    {
        await using var browser = await HeadlessChromium.StartOrSkipAsync();
        await using var server = await ServerFixture.StartAsync(configure: o => o.Console.SessionIdle = TimeSpan.FromHours(12));
        await ConsoleHelpers.AddOperatorAsync(server, "bob", OperatorRoles.Reviewer);
        await ConsoleHelpers.SeedAsync(server, 2);
        await browser.GoAsync(server.Host.BaseUrl + "/operator");
        await SignIn(browser, "bob");
        Assert.Equal(2, await Count(browser, "#queue tbody tr"));

        server.Clock.Now += TimeSpan.FromHours(12) + TimeSpan.FromMinutes(1);
        await browser.GoAsync(server.Host.BaseUrl + "/operator?sort=newest");

        Assert.Equal(1, await Count(browser, "#sign-in"));
        // The sign-in form carries the refused address in a hidden or visible field named back,
        // query included, and signing in again must lead there.
        Assert.Equal("/operator?sort=newest", (string?)await browser.EvalAsync("document.querySelector('[name=back]').value"));
        await SignIn(browser, "bob");
        Assert.Contains("sort=newest", (string?)await browser.EvalAsync("location.search"));
        // A reviewer is offered no payout form.
        await browser.GoAsync(server.Host.BaseUrl + "/operator?state=approved");
        Assert.Equal(0, await Count(browser, "form.paid-form"));
    }
}
