/*
 * Shows one review with its device's history and takes the operator's decision on it. The GET
 * loads the review first and answers 404 if there is none; the POST checks the move, the role and
 * the note before ReviewActions applies it. Success returns to the list the operator came from,
 * while a refusal comes back to this review with the reason in TempData.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace CashoutServer.Operator.Pages;

/// <summary>One review: everything the game sent, its counters, time in queue, flags, audit trail and the device's history.</summary>
public sealed class ReviewModel(ConsoleContext console) : PageModel
{
    /// <summary>
    /// Filled by OnGetAsync before the page renders; the POST never renders, so it leaves this
    /// unset.
    /// </summary>
    public ReviewRecord Review { get; private set; } = null!;
    public IReadOnlyList<AuditEntry> Audit { get; private set; } = [];
    public IReadOnlyList<ReviewRecord> Device { get; private set; } = [];
    public IReadOnlyList<FraudFlag> Flags { get; private set; } = [];
    public IReadOnlyDictionary<string, IReadOnlyList<FraudFlag>> DeviceFlags { get; private set; } = new Dictionary<string, IReadOnlyList<FraudFlag>>();
    public string Back { get; private set; } = "/operator";
    public long NowMs => console.NowMs;
    public long Claimed { get; private set; }

    [TempData] public string? Notice { get; set; }
    [TempData] public string? NoticeProblem { get; set; }

    public async Task<IActionResult> OnGetAsync(string id, string? back)
    {
        Back = ConsoleFormat.Back(back);
        var review = await console.Queries.FindAsync(id);
        if (review is null) return NotFound();
        Review = review;
        Audit = await console.Reviews.AuditAsync(id);
        Device = await console.Queries.DeviceAsync(review.DeviceId);
        // Flags are worked out over the device's whole history, and this review's own are then
        // picked out by id.
        DeviceFlags = await console.Queries.FlagsAsync(Device);
        Flags = DeviceFlags.TryGetValue(id, out var f) ? f : [];
        Claimed = FraudSignals.Claimed(review, Device);
        ViewData["Section"] = review.State == ReviewStore.Approved ? "pay" : "queue";
        return Page();
    }

    public async Task<IActionResult> OnPostAsync(string id, string decision, string? note, string? back)
    {
        var move = ReviewMoves.Find(decision);
        if (move is null) return BadRequest();
        // The role depends on the move, payer for paid and reviewer otherwise, so it is checked
        // here and not by a page policy.
        string role = OperatorRoles.For(move);
        // Escaping keeps the nested address in one parameter: /operator?a=1&b=2 travels as
        // %2Foperator%3Fa%3D1%26b%3D2, so its & does not end the value.
        string self = $"/operator/review/{Uri.EscapeDataString(id)}?back={Uri.EscapeDataString(ConsoleFormat.Back(back))}";
        if (!User.IsInRole(role))
        {
            NoticeProblem = $"Your account is not a {role}.";
            return Redirect(self);
        }
        note = note?.Trim();
        // The note is trimmed first, so one of only spaces counts as missing. Moves without a
        // NoteField skip this check and pass null on.
        if (move.NoteField is not null && (string.IsNullOrEmpty(note) || note.Length > OperatorEndpoints.MaxNoteLength))
        {
            NoticeProblem = move.To == ReviewStore.Paid ? "Give the payout reference." : "A rejection needs a reason.";
            return Redirect(self);
        }
        var (done, problems) = await ReviewActions.MoveAsync(console, [id], move, User.Identity!.Name!, move.NoteField is null ? null : note);
        if (done.Count == 1)
        {
            Notice = $"Review {id} is now {move.To}.";
            // Back to the list the operator came from, at the same place.
            return Redirect(ConsoleFormat.Back(back));
        }
        NoticeProblem = string.Join(" ", problems);
        return Redirect(self);
    }
}
