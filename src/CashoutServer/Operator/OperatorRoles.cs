namespace CashoutServer.Operator;

/// <summary>
/// What an operator account may do: a reviewer approves and rejects, a payer marks approved
/// reviews paid, an admin manages accounts. An account holds one or more roles; keeping deciding
/// and paying apart lets a team require two people for every payout.
/// </summary>
public static class OperatorRoles
{
    public const string Reviewer = "reviewer";
    public const string Payer = "payer";
    public const string Admin = "admin";

    public static readonly IReadOnlyList<string> All = [Reviewer, Payer, Admin];

    /// <summary>The role a move on a review needs.</summary>
    public static string For(ReviewMoves.Move move) => move.To == ReviewStore.Paid ? Payer : Reviewer;

    /// <summary>"reviewer,payer" read back as a list, unknown names dropped.</summary>
    public static IReadOnlyList<string> Parse(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(All.Contains).Distinct().ToList();
}
