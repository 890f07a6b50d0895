/*
 * Tests the simpler operator page, where a person signs in with a self-chosen name and, if one is
 * configured, a shared token instead of an account. The first two tests work the page in a browser
 * and then read the review store directly, so they cover both what is shown and what was saved.
 * The last sends a raw HTTP request, because it needs headers that a form on the page would not
 * send. No operator accounts are added here, unlike in the account console's tests.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

/// <summary>The operator page in a real (headless) browser: sign in, see the queue, act on it.</summary>
public sealed class OperatorPageTests
{
    private const string Token = "page-token-for-the-tests";

    /// <summary>
    /// Makes a quoted literal that fits both a script string and a CSS attribute value, for the
    /// token and for review ids.
    /// </summary>
    private static string Q(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Follows two reviews to their two possible ends: the first is approved and paid, the second
    /// rejected with a reason. The order matters, since the payout form belongs to an approved
    /// review.
    /// </summary>
    [SkippableFact]
    public async Task An_operator_signs_in_and_approves_rejects_and_pays_from_the_page()
    {
        await using var browser = await HeadlessChromium.StartOrSkipAsync();
        await using var server = await ServerFixture.StartAsync(configure: o => o.OperatorToken = Token);
        var first = ServerFixture.ReviewRequest(account: "first@example.com");
        // The device id comes from the client, so markup is put there to see whether the page
        // creates an img element from it or prints it as text.
        first["device_id"] = "<img src=x onerror=alert(1)>";
        string firstId = (await server.ReviewAsync(first)).Id!;
        // Separates the two submissions in time, so that the oldest-first order asserted below is
        // well defined.
        server.Clock.Now += TimeSpan.FromMinutes(1);
        string secondId = (await server.ReviewAsync(ServerFixture.ReviewRequest(account: "second@example.com"))).Id!;

        await browser.GoAsync(server.Host.BaseUrl + "/operator");
        // Before signing in there must be no table at all, so no review can be read from the page.
        Assert.Equal(0, (int)(await browser.EvalAsync("document.querySelectorAll('table').length"))!);

        await browser.SubmitAsync($"document.querySelector('[name=operator]').value = 'carol'; document.querySelector('[name=token]').value = 'wrong-token-wrong-token'; document.querySelector('#login button').click()");
        Assert.Contains("token is wrong", (string)(await browser.EvalAsync("document.body.innerText"))!);

        // Opens the page afresh, so the second attempt starts from a clean form and not from the
        // page that reported the wrong token.
        await browser.GoAsync(server.Host.BaseUrl + "/operator");
        await browser.SubmitAsync($"document.querySelector('[name=operator]').value = 'carol'; document.querySelector('[name=token]').value = {Q(Token)}; document.querySelector('#login button').click()");
        Assert.Equal([firstId, secondId], Rows(await browser.EvalAsync("[...document.querySelectorAll('#pending tr[data-review]')].map(r => r.dataset.review)")));
        Assert.Contains("Signed in as carol", (string)(await browser.EvalAsync("document.body.innerText"))!);
        // Client-sent text is shown as text, never run.
        Assert.Equal(0, (int)(await browser.EvalAsync("document.querySelectorAll('img').length"))!);
        Assert.Contains("<img src=x onerror=alert(1)>", (string)(await browser.EvalAsync($"document.querySelector('tr[data-review={Q(firstId)}]').innerText"))!);

        // A person can look at the page: MERGERING_OPERATOR_SHOT=/tmp/operator.png saves it here.
        if (Environment.GetEnvironmentVariable("MERGERING_OPERATOR_SHOT") is { Length: > 0 } shot) await browser.ScreenshotAsync(shot);

        await browser.SubmitAsync($"document.querySelector('tr[data-review={Q(firstId)}] button.approve').click()");
        await browser.SubmitAsync($"const r = document.querySelector('tr[data-review={Q(secondId)}]'); r.querySelector('[name=reason]').value = 'account does not match'; r.querySelector('button.reject').click()");
        // Neither review is pending now. The next check finds only the first in the approved
        // table, since the rejected one must not turn up there.
        Assert.Empty(Rows(await browser.EvalAsync("[...document.querySelectorAll('#pending tr[data-review]')].map(r => r.dataset.review)")));
        Assert.Equal([firstId], Rows(await browser.EvalAsync("[...document.querySelectorAll('#approved tr[data-review]')].map(r => r.dataset.review)")));

        await browser.SubmitAsync($"const r = document.querySelector('tr[data-review={Q(firstId)}]'); r.querySelector('[name=reference]').value = 'PAYOUT-42'; r.querySelector('button.paid').click()");

        // Paid and rejected reviews are both finished, so no review row is left anywhere on the
        // page; their final states are read from the store instead.
        Assert.Equal(0, (int)(await browser.EvalAsync("document.querySelectorAll('tr[data-review]').length"))!);
        Assert.Equal((ReviewStore.Paid, "PAYOUT-42"), (server.Host.Reviews.Find(firstId)!.State, server.Host.Reviews.Find(firstId)!.PayoutReference));
        Assert.Equal((ReviewStore.Rejected, "account does not match"), (server.Host.Reviews.Find(secondId)!.State, server.Host.Reviews.Find(secondId)!.RejectReason));
        // The name typed at sign-in has to reach the audit trail for the approval as well as the
        // payment, since the token is shared and does not tell who acted.
        Assert.All(await server.Host.Reviews.AuditAsync(firstId), e => Assert.Equal("carol", e.Operator));
    }

    /// <summary>
    /// Sets up a stale page: dave's browser still shows the review as approved when erin rejects
    /// it. Her move goes straight to the store, because the HTTP interface refuses to reject an
    /// approved review. Paying must then compare with the state stored now, not the one the page
    /// was drawn from, and tell dave the reason.
    /// </summary>
    [SkippableFact]
    public async Task Paying_a_review_another_operator_rejected_meanwhile_shows_why_and_changes_nothing()
    {
        await using var browser = await HeadlessChromium.StartOrSkipAsync();
        await using var server = await ServerFixture.StartAsync();
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;
        await browser.GoAsync(server.Host.BaseUrl + "/operator");
        // No token is configured for this server, so the name alone is enough to sign in.
        await browser.SubmitAsync("document.querySelector('[name=operator]').value = 'dave'; document.querySelector('#login button').click()");
        await browser.SubmitAsync($"document.querySelector('tr[data-review={Q(id)}] button.approve').click()");
        // The page still offers "Mark paid" while someone else moves the review back out of reach.
        await server.Host.Reviews.MoveAsync(id, ReviewStore.Approved, ReviewStore.Rejected, "erin", "fraud", server.Clock.Now);

        await browser.SubmitAsync($"const r = document.querySelector('tr[data-review={Q(id)}]'); r.querySelector('[name=reference]').value = 'PAY-9'; r.querySelector('button.paid').click()");

        Assert.Contains("the review is rejected", (string)(await browser.EvalAsync("document.body.innerText"))!);
        Assert.Equal(ReviewStore.Rejected, server.Host.Reviews.Find(id)!.State);
    }

    /// <summary>
    /// With no token set, a request from this machine may normally act, and the cookie supplies an
    /// operator name. What sets this request apart is its foreign Origin header, so the 403 shows
    /// that the header is checked.
    /// </summary>
    [Fact]
    public async Task A_form_posted_from_another_site_cannot_act()
    {
        await using var server = await ServerFixture.StartAsync();
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/operator/reviews/{id}/approve")
        {
            Content = new FormUrlEncodedContent([]),
        };
        request.Headers.Add("Origin", "https://evil.example.com");
        request.Headers.Add("Cookie", OperatorAccess.NameCookie + "=mallory");

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // The status alone would not show that the refusal came before the move, so the stored
        // state is checked too.
        Assert.Equal(ReviewStore.Pending, server.Host.Reviews.Find(id)!.State);
    }

    /// <summary>
    /// Keeps the page's order, which lets callers check sorting along with content. The script must
    /// return an array; null is not accepted.
    /// </summary>
    private static List<string> Rows(JsonNode? list) => list!.AsArray().Select(n => (string)n!).ToList();
}
