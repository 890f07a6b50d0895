/*
 * Builds the operator's HTML on the server from string pieces. Show decides between an error, the
 * sign-in form and the two review tables, whose rows come from Section. SignIn checks the form and
 * stores the result in cookies, SignOut deletes them, and both redirect back to Show. Finished
 * bodies, errors included, go through Page, which adds the frame, the styles and the security
 * headers.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static System.Net.WebUtility;

namespace CashoutServer;

/// <summary>
/// A small server-rendered page for operators: sign in with a name (and the token when one is
/// set), see the pending and approved reviews, and approve, reject or mark paid with plain forms.
/// No script runs on the page; every value shown is HTML-encoded.
/// </summary>
public sealed class OperatorPage(ReviewStore reviews, OperatorAccess access)
{
    /// <summary>
    /// The form actions, the cookie paths and the link on the error page repeat this path as
    /// literal text, so a change here must be made there too.
    /// </summary>
    public const string Path = "/operator";
    /// <summary>
    /// Passed to the store for each table separately. The number in a table's heading counts the
    /// rows received, not the rows stored.
    /// </summary>
    private const int Shown = 200;

    public void Map(WebApplication app)
    {
        app.MapGet(Path, Show);
        app.MapPost(Path + "/login", SignIn);
        app.MapPost(Path + "/logout", SignOut);
    }

    /// <summary>A form post whose Origin, when the browser sends one, is this very server.</summary>
    public static bool IsSameOrigin(HttpContext context)
    {
        // A missing Origin passes. When present it has to match scheme, host and any port,
        // ignoring case.
        string origin = context.Request.Headers.Origin.ToString();
        return origin.Length == 0 || string.Equals(origin, context.Request.Scheme + "://" + context.Request.Host, StringComparison.OrdinalIgnoreCase);
    }

    private async Task Show(HttpContext context)
    {
        string? name = context.Request.Cookies[OperatorAccess.NameCookie];
        var refusal = access.Check(context);
        // A 401 while a token is set means that the visitor has yet to sign in, so the form is
        // shown. Another refusal, such as the 403 for a remote address when no token is set,
        // cannot be cured by signing in and becomes an error page.
        if (refusal is not null && !(access.HasToken && refusal.Value.Status == StatusCodes.Status401Unauthorized))
        {
            await ErrorPage(context, refusal.Value.Status, refusal.Value.Reason);
            return;
        }
        var html = new StringBuilder();
        // The form also appears when access is granted but no name is known, because the page
        // shows who is signed in.
        if (refusal is not null || string.IsNullOrEmpty(name))
        {
            // The 64 repeats OperatorEndpoints.MaxOperatorLength for the browser; SignIn checks
            // the length again on the server.
            html.Append("<h1>Cash-out reviews</h1><form method=\"post\" action=\"/operator/login\" id=\"login\">")
                .Append("<label>Your name <input name=\"operator\" required maxlength=\"64\"></label> ");
            if (access.HasToken) html.Append("<label>Operator token <input name=\"token\" type=\"password\" required></label> ");
            html.Append("<button type=\"submit\">Sign in</button></form>");
            await Page(context, StatusCodes.Status200OK, html.ToString());
            return;
        }

        html.Append("<h1>Cash-out reviews</h1><form method=\"post\" action=\"/operator/logout\" class=\"who\">Signed in as <b>")
            .Append(HtmlEncode(name)).Append("</b> <button type=\"submit\">Sign out</button></form>");
        var pending = await reviews.ListAsync(ReviewStore.Pending, Shown);
        var approved = await reviews.ListAsync(ReviewStore.Approved, Shown);
        Section(html, "Pending", "pending", pending);
        Section(html, "Approved, waiting for payment", "approved", approved);
        await Page(context, StatusCodes.Status200OK, html.ToString());
    }

    /// <summary>
    /// Appends a heading and a table, or "None." for an empty list. The title and id go into the
    /// markup unencoded, so callers must pass fixed text as Show does, never stored data.
    /// </summary>
    private void Section(StringBuilder html, string title, string id, IReadOnlyList<StoredReview> list)
    {
        html.Append("<h2>").Append(title).Append(" (").Append(list.Count.ToString(CultureInfo.InvariantCulture)).Append(")</h2>");
        if (list.Count == 0)
        {
            html.Append("<p class=\"empty\">None.</p>");
            return;
        }
        html.Append("<table id=\"").Append(id).Append("\"><tr><th>Requested (UTC)</th><th>Item</th><th>Amount</th><th>E-mail</th><th>Payout account</th><th>Device</th><th>Action</th></tr>");
        foreach (var r in list)
        {
            // Encoded for use in the attribute; the form address below needs URL escaping instead.
            string rid = HtmlEncode(r.ReviewId);
            html.Append("<tr data-review=\"").Append(rid).Append("\"><td>")
                .Append(DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAtMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(HtmlEncode(r.ItemName))
                .Append("</td><td>$").Append(Money.CentToString(r.ItemValue))
                .Append("</td><td>").Append(HtmlEncode(r.Email))
                .Append("</td><td>").Append(HtmlEncode(r.PaypalAccount))
                .Append("</td><td>").Append(HtmlEncode(r.DeviceId))
                .Append("</td><td>");
            // Escaping keeps the id within one path segment: a slash becomes %2F. A double quote
            // becomes %22, so it cannot end the action attribute either.
            string action = "/operator/reviews/" + Uri.EscapeDataString(r.ReviewId) + "/";
            // Any state but pending gets the payment form. That holds because Show passes in
            // pending and approved reviews alone; a list with another state would need its own
            // branch.
            if (r.State == ReviewStore.Pending)
            {
                // The maxlength of 500 repeats OperatorEndpoints.MaxNoteLength as text. Like
                // "required", it acts in the browser and does not replace a check on the server.
                html.Append("<form method=\"post\" action=\"").Append(action).Append("approve\"><button class=\"approve\" type=\"submit\">Approve</button></form>")
                    .Append("<form method=\"post\" action=\"").Append(action).Append("reject\"><input name=\"reason\" placeholder=\"Reason\" required maxlength=\"500\"> <button class=\"reject\" type=\"submit\">Reject</button></form>");
            }
            else
            {
                html.Append("<form method=\"post\" action=\"").Append(action).Append("paid\"><input name=\"reference\" placeholder=\"Payout reference\" required maxlength=\"500\"> <button class=\"paid\" type=\"submit\">Mark paid</button></form>");
            }
            html.Append("</td></tr>");
        }
        html.Append("</table>");
    }

    /// <summary>
    /// Sets cookies after all checks have passed, so a refused attempt leaves the existing ones
    /// unchanged.
    /// </summary>
    private async Task SignIn(HttpContext context)
    {
        if (!IsSameOrigin(context))
        {
            await ErrorPage(context, StatusCodes.Status403Forbidden, "a form from another site cannot sign in");
            return;
        }
        var form = await context.Request.ReadFormAsync();
        string name = form["operator"].ToString().Trim();
        // Measured after trimming with the same limit as the JSON API: 64 characters pass, 65 or
        // none give a 400.
        if (name.Length is 0 or > OperatorEndpoints.MaxOperatorLength)
        {
            await ErrorPage(context, StatusCodes.Status400BadRequest, $"give your name, 1 to {OperatorEndpoints.MaxOperatorLength} characters");
            return;
        }
        // HttpOnly hides the cookies from script and Strict keeps them off requests started by
        // other sites. Secure follows the request, since a browser may drop a Secure cookie set
        // over plain HTTP. No expiry is given, so they last for the browser session.
        var cookie = new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/operator", Secure = context.Request.IsHttps };
        // With a token set, the form must supply it. Without one, Check admits requests from this
        // machine alone, and just the name is stored.
        if (access.HasToken)
        {
            if (!access.IsToken(form["token"].ToString()))
            {
                await ErrorPage(context, StatusCodes.Status401Unauthorized, "the operator token is wrong");
                return;
            }
            context.Response.Cookies.Append(OperatorAccess.SessionCookie, access.SessionValue!, cookie);
        }
        else if (access.Check(context) is { } refusal)
        {
            await ErrorPage(context, refusal.Status, refusal.Reason);
            return;
        }
        context.Response.Cookies.Append(OperatorAccess.NameCookie, LogSafe.Clean(name), cookie);
        // A 303 makes the browser fetch the page with GET, so reloading it does not send the form
        // again.
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = Path;
    }

    private static Task SignOut(HttpContext context)
    {
        // The path must equal the one used at sign-in; with another path the browser would keep
        // the cookie.
        context.Response.Cookies.Delete(OperatorAccess.SessionCookie, new CookieOptions { Path = "/operator" });
        context.Response.Cookies.Delete(OperatorAccess.NameCookie, new CookieOptions { Path = "/operator" });
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = Path;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Encodes the message itself, so callers pass plain text; text encoded beforehand would show
    /// its entities.
    /// </summary>
    public static Task ErrorPage(HttpContext context, int status, string message) =>
        Page(context, status, "<h1>Cash-out reviews</h1><p class=\"error\">" + HtmlEncode(message) + "</p><p><a href=\"/operator\">Back to the reviews</a></p>");

    /// <summary>
    /// The body is inserted as it is, so whoever builds it must have encoded the values in it. The
    /// headers have to be set before the write, which starts the response.
    /// </summary>
    private static async Task Page(HttpContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // Everything not named is blocked, scripts and images included. Inline styles are allowed
        // because the style block below would otherwise be ignored; forms may post to this origin
        // alone, and no page may frame this one.
        context.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        context.Response.Headers["X-Content-Type-Options"] = "nosniff";
        // Not "no-referrer": with it a browser sends "Origin: null" on form posts, which the origin check refuses.
        context.Response.Headers["Referrer-Policy"] = "same-origin";
        // With two dollar signs, single braces are literal text, so the CSS needs no escaping and
        // {{body}} is the one insertion.
        await context.Response.WriteAsync($$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Cash-out reviews</title>
            <style>
            body { font: 15px system-ui, sans-serif; margin: 2em; color: #222; }
            table { border-collapse: collapse; margin-bottom: 2em; }
            th, td { border-bottom: 1px solid #ddd; padding: .4em .7em; text-align: left; vertical-align: middle; }
            th { background: #f4f4f4; }
            form { display: inline-block; margin: 0 .3em .2em 0; }
            .who { float: right; }
            .error { color: #a00; font-weight: bold; }
            button.approve { background: #2a7; color: #fff; border: 0; padding: .3em .8em; }
            button.reject { background: #c44; color: #fff; border: 0; padding: .3em .8em; }
            button.paid { background: #37c; color: #fff; border: 0; padding: .3em .8em; }
            </style></head><body>
            {{body}}
            </body></html>
            """);
    }
}
