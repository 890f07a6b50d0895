using Microsoft.Extensions.Logging;

namespace CashoutServer.Operator;

/// <summary>The console's moves on reviews: each one a move of the store with its audit row, made by the signed-in operator.</summary>
public static class ReviewActions
{
    /// <summary>Makes <paramref name="move"/> on each review; returns the ids moved and a sentence for each that was not.</summary>
    public static async Task<(List<string> Done, List<string> Problems)> MoveAsync(ConsoleContext console, IReadOnlyList<string> ids, ReviewMoves.Move move, string operatorName, string? note)
    {
        var done = new List<string>();
        var problems = new List<string>();
        foreach (string id in ids)
        {
            var (moved, current) = await console.Reviews.MoveAsync(id, move.From, move.To, operatorName, note is null ? null : LogSafe.Clean(note), console.Clock.GetUtcNow());
            if (moved is not null)
            {
                done.Add(id);
                console.Log.LogInformation("Review {Id} moved from {From} to {To} by {Operator}", id, move.From, move.To, operatorName);
            }
            else
            {
                problems.Add(current is null ? $"Review {id}: no review has this id." : $"Review {id} was not changed: {ReviewMoves.Illegal(move, current)}.");
            }
        }
        return (done, problems);
    }
}
