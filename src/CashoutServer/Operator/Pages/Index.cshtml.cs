using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Logging;

namespace CashoutServer.Operator.Pages;

/// <summary>
/// The queue: reviews of one state, filtered, sorted and paged with true counts; bulk approve and
/// reject of the selected rows with one reason; "to pay" with the payout reference form. After
/// each action the operator comes back to the same filter and page with a line saying what happened.
/// </summary>
public sealed class IndexModel(ConsoleContext console) : PageModel
{
    public ReviewFilter Filter { get; private set; } = new();
    public QueuePage Queue { get; private set; } = new([], 0, new Dictionary<string, IReadOnlyList<FraudFlag>>());
    public IReadOnlyDictionary<string, (long Count, long Cents)> Totals { get; private set; } = new Dictionary<string, (long, long)>();
    public IReadOnlyList<string> Items { get; private set; } = [];
    public IReadOnlyList<string> Channels { get; private set; } = [];
    public IReadOnlyList<string> Countries { get; private set; } = [];
    public int LastPage => (int)Math.Max(1, (Queue.Total + Filter.Size - 1) / Filter.Size);
    public long NowMs => console.NowMs;

    [TempData] public string? Notice { get; set; }
    [TempData] public string? NoticeProblem { get; set; }

    public async Task OnGetAsync()
    {
        Filter = ReviewFilter.Read(Request.Query);
        ViewData["Section"] = Filter.State == ReviewStore.Approved ? "pay" : "queue";
        Queue = await console.Queries.PageAsync(Filter);
        if (Filter.Page > LastPage)
        {
            // The rows of the last page were decided: show the page that is now the last.
            Filter = Filter with { Page = LastPage };
            Queue = await console.Queries.PageAsync(Filter);
        }
        Totals = await console.Queries.StateTotalsAsync();
        Items = console.Config.Current.Document.Items.Select(i => i.Name).OfType<string>().ToList();
        (Channels, Countries) = await console.Queries.OriginsAsync();
    }

    /// <summary>Approves or rejects the selected reviews (or the one named by "one") with one reason.</summary>
    public async Task<IActionResult> OnPostDecideAsync(string decision, string[] ids, string? one, string? reason)
    {
        var filter = ReviewFilter.Read(Request.Query);
        var move = ReviewMoves.Find(decision);
        if (move is null || move.To == ReviewStore.Paid) return BadRequest();
        if (!User.IsInRole(OperatorRoles.Reviewer))
        {
            NoticeProblem = "Only a reviewer approves or rejects.";
            return Back(filter);
        }
        string[] chosen = one is { Length: > 0 } ? [one] : ids.Distinct().Take(ReviewFilter.PageSizes.Max()).ToArray();
        if (chosen.Length == 0)
        {
            NoticeProblem = "Select the reviews first.";
            return Back(filter);
        }
        reason = reason?.Trim();
        if (move.NoteField is not null && (string.IsNullOrEmpty(reason) || reason.Length > OperatorEndpoints.MaxNoteLength))
        {
            NoticeProblem = $"A rejection needs a reason, 1 to {OperatorEndpoints.MaxNoteLength} characters.";
            return Back(filter);
        }
        var (done, problems) = await ReviewActions.MoveAsync(console, chosen, move, User.Identity!.Name!, move.NoteField is null ? null : reason);
        Notice = done.Count == 0 ? null : $"{(move.To == ReviewStore.Approved ? "Approved" : "Rejected")} {Count(done.Count)}.";
        NoticeProblem = problems.Count == 0 ? null : string.Join(" ", problems);
        return Back(filter);
    }

    /// <summary>Marks one approved review paid with its payout reference.</summary>
    public async Task<IActionResult> OnPostPaidAsync(string id, string? reference)
    {
        var filter = ReviewFilter.Read(Request.Query);
        if (!User.IsInRole(OperatorRoles.Payer))
        {
            NoticeProblem = "Only a payer marks reviews paid.";
            return Back(filter);
        }
        reference = reference?.Trim();
        if (string.IsNullOrEmpty(reference) || reference.Length > OperatorEndpoints.MaxNoteLength)
        {
            NoticeProblem = $"Give the payout reference, 1 to {OperatorEndpoints.MaxNoteLength} characters.";
            return Back(filter);
        }
        var (done, problems) = await ReviewActions.MoveAsync(console, [id], ReviewMoves.Find("paid")!, User.Identity!.Name!, reference);
        Notice = done.Count == 0 ? null : $"Marked review {id} paid ({reference}).";
        NoticeProblem = problems.Count == 0 ? null : string.Join(" ", problems);
        return Back(filter);
    }

    private RedirectResult Back(ReviewFilter filter) => Redirect("/operator" + filter.Query());

    private static string Count(int n) => n == 1 ? "1 review" : n.ToString(CultureInfo.InvariantCulture) + " reviews";
}
