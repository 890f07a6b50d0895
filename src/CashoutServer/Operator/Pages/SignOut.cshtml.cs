using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Logging;

namespace CashoutServer.Operator.Pages;

/// <summary>Sign-out ends the session in the database, so a copy of the cookie opens nothing afterwards.</summary>
public sealed class SignOutModel(ConsoleContext console) : PageModel
{
    public IActionResult OnGet() => Redirect("/operator");

    public async Task<IActionResult> OnPostAsync()
    {
        if (User.FindFirstValue(OperatorConsole.SessionClaim) is { } session) await console.Accounts.EndSessionAsync(session);
        await HttpContext.SignOutAsync(OperatorConsole.Scheme);
        console.Log.LogInformation("Operator {Operator} signed out", User.Identity?.Name);
        return Redirect("/operator/sign-in");
    }
}
