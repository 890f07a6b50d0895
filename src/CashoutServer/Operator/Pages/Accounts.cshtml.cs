/*
 * Lists the operator accounts for an admin and adds them, removes them or gives them new tokens
 * through form posts. The handlers check no role themselves: OperatorConsole puts the admin policy
 * on /Accounts. Each post ends in a redirect, so reloading the page repeats nothing, and leaves
 * its outcome in TempData for the GET that follows.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Logging;

namespace CashoutServer.Operator.Pages;

/// <summary>An admin's page: the operator accounts, adding and removing them, and giving one a new API token.</summary>
public sealed class AccountsModel(ConsoleContext console) : PageModel
{
    public IReadOnlyList<OperatorAccount> Accounts { get; private set; } = [];

    [TempData] public string? Notice { get; set; }
    [TempData] public string? NoticeProblem { get; set; }
    [TempData] public string? NewToken { get; set; }

    public async Task OnGetAsync()
    {
        ViewData["Section"] = "accounts";
        Accounts = await console.Accounts.ListAsync();
    }

    public async Task<IActionResult> OnPostAddAsync(string? name, string? password, string[] roles)
    {
        name = (name ?? "").Trim();
        // Unknown and repeated role names are dropped, so a form naming only unknown roles counts
        // as having none and is refused below.
        var chosen = roles.Where(OperatorRoles.All.Contains).Distinct().ToList();
        // The first check that fails gives the message, and AddAsync runs only when all three
        // pass.
        string? problem = OperatorAccounts.NameProblem(name) ?? PasswordHash.Problem(password ?? "") ?? (chosen.Count == 0 ? "give the account at least one role" : null);
        if (problem is null && !await console.Accounts.AddAsync(name, password!, chosen, console.NowMs)) problem = $"an account named {name} exists already";
        if (problem is not null)
        {
            // The problems are lower-case fragments: "give the account at least one role" becomes
            // "Give the account at least one role."
            NoticeProblem = char.ToUpperInvariant(problem[0]) + problem[1..] + ".";
            return RedirectToPage();
        }
        console.Log.LogInformation("Operator {Admin} added the operator account {Name} ({Roles})", User.Identity!.Name, name, string.Join(",", chosen));
        Notice = $"Added {name} ({string.Join(", ", chosen)}).";
        return RedirectToPage();
    }

    public async Task<IActionResult> OnPostRemoveAsync(string name)
    {
        // Compared before RemoveAsync runs, so admins cannot lock themselves out from this page.
        if (name == User.Identity!.Name)
        {
            NoticeProblem = "You cannot remove your own account here; another admin can, or the command line.";
            return RedirectToPage();
        }
        if (await console.Accounts.RemoveAsync(name))
        {
            console.Log.LogInformation("Operator {Admin} removed the operator account {Name}", User.Identity.Name, name);
            Notice = $"Removed {name}; their sessions and token no longer work.";
        }
        else
        {
            NoticeProblem = $"No account is named {name}.";
        }
        return RedirectToPage();
    }

    public async Task<IActionResult> OnPostTokenAsync(string name)
    {
        string? token = await console.Accounts.NewTokenAsync(name, console.NowMs);
        if (token is null)
        {
            NoticeProblem = $"No account is named {name}.";
            return RedirectToPage();
        }
        console.Log.LogInformation("Operator {Admin} gave the operator account {Name} a new API token", User.Identity!.Name, name);
        Notice = $"New API token for {name}; the old one no longer works. It is shown this once:";
        // TempData carries the token across the redirect; the log entry above names the account
        // but leaves the token out.
        NewToken = token;
        return RedirectToPage();
    }
}
