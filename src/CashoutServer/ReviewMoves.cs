namespace CashoutServer;

/// <summary>
/// The operator's decisions on a review: approve or reject a pending one, mark an approved one
/// paid. Any other move (approving twice, paying a rejected review) is illegal.
/// </summary>
public static class ReviewMoves
{
    public sealed record Move(string Action, string From, string To, string? NoteField);

    public static readonly IReadOnlyList<Move> All =
    [
        new("approve", ReviewStore.Pending, ReviewStore.Approved, null),
        new("reject", ReviewStore.Pending, ReviewStore.Rejected, "reason"),
        new("paid", ReviewStore.Approved, ReviewStore.Paid, "reference"),
    ];

    public static Move? Find(string action) => All.FirstOrDefault(m => m.Action == action);

    public static string Illegal(Move move, string current) =>
        $"the review is {current}; \"{move.Action}\" needs a review that is {move.From}";
}
