/*
 * Turns an account name and password into a cookie that carries a session id. A POST asks the
 * throttle first whether the name or the client address must wait, and an attempt that must wait
 * never reaches the password check and adds no new failure. A refusal redraws the page with
 * Problem set and status 429 or 401. A success clears the name's failures, opens the session and
 * only then issues the cookie that names it.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Logging;

namespace CashoutServer.Operator.Pages;

/// <summary>Sign-in by account name and password; failures are logged (bounded) and throttled per name and per address.</summary>
public sealed class SignInModel(ConsoleContext console) : PageModel
{
    public string? Problem { get; private set; }
    /// <summary>
    /// Only the GET looks this up; a page redrawn after a refused POST keeps the value true.
    /// </summary>
    public bool AnyAccount { get; private set; } = true;
    public string Name { get; private set; } = "";
    public string Back { get; private set; } = "/operator";

    public async Task OnGetAsync(string? back)
    {
        Back = ConsoleFormat.Back(back);
        AnyAccount = await console.Accounts.AnyAsync();
    }

    public async Task<IActionResult> OnPostAsync(string? name, string? password, string? back)
    {
        Back = ConsoleFormat.Back(back);
        Name = (name ?? "").Trim();
        // Cut before the name becomes a throttle key, which bounds the length of the key stored
        // for each failure.
        if (Name.Length > OperatorAccounts.MaxNameLength) Name = Name[..OperatorAccounts.MaxNameLength];
        string address = HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var wait = await console.Throttle.WaitAsync("name:" + Name, "address:" + address);
        if (wait > TimeSpan.Zero)
        {
            console.Refusals.Refused("sign-in throttled", $"Refused an operator sign-in for {LogSafe.Clean(Name)} from {address}: too many failed sign-ins");
            Response.StatusCode = StatusCodes.Status429TooManyRequests;
            Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Problem = $"Too many failed sign-ins. Try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes))} minutes.";
            return Page();
        }
        // An empty name or password skips the check but still counts as a failure below.
        var account = Name.Length > 0 && !string.IsNullOrEmpty(password) ? await console.Accounts.CheckPasswordAsync(Name, password) : null;
        if (account is null)
        {
            await console.Throttle.FailedAsync("name:" + Name, "address:" + address);
            console.Refusals.Refused("sign-in failed", $"Failed operator sign-in for {LogSafe.Clean(Name)} from {address}");
            Response.StatusCode = StatusCodes.Status401Unauthorized;
            Problem = "The name or the password is wrong.";
            return Page();
        }
        // Only the name's failures go; those of the address stay until they leave the window.
        await console.Throttle.SucceededAsync("name:" + Name);
        string session = await console.Accounts.OpenSessionAsync(account.Name, console.NowMs);
        await HttpContext.SignInAsync(OperatorConsole.Scheme, OperatorConsole.Principal(account, session), new AuthenticationProperties { IsPersistent = false });
        console.Log.LogInformation("Operator {Operator} signed in from {Address}", account.Name, address);
        return LocalRedirect(Back);
    }
}
