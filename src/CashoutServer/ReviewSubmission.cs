namespace CashoutServer;

/// <summary>What became of a submitted request.</summary>
public enum SubmitOutcome
{
    /// <summary>Stored as a new pending review.</summary>
    Stored,

    /// <summary>The same cash-out was stored before: its review's id is the answer, whatever it has become.</summary>
    Repeated,

    /// <summary>The device already has as many reviews pending as allowed.</summary>
    TooManyPending,

    /// <summary>No review stored before, and none stored now because a new one was not allowed.</summary>
    NotStored,
}

/// <summary>The outcome of a submission, with the review's id and state when there is one.</summary>
public readonly record struct SubmitResult(SubmitOutcome Outcome, string? ReviewId = null, string? State = null);

/// <summary>
/// One cash-out request as the database stores it. <see cref="AllowNew"/> false asks only for
/// the review stored before for the same cash-out (a request the rules refuse now, or one that
/// arrives while the queue is full, still gets the review it already has).
/// </summary>
public sealed record ReviewSubmission(
    string ReviewId, long CreatedAtMs, ReviewRequest Request, string RequestKey, string AchievementJson, int MaxPendingPerDevice, bool AllowNew);
