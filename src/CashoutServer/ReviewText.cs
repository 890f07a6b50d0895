namespace CashoutServer;

/// <summary>
/// Text a review may hold: no NUL character in any field, since PostgreSQL's text type cannot
/// store one (and SQLite would cut what is shown at it).
/// </summary>
public static class ReviewText
{
    /// <summary>Why the request cannot be stored as text, or null.</summary>
    public static string? Problem(ReviewRequest request)
    {
        if (HasNul(request.GameId) || HasNul(request.PackageName) || HasNul(request.DeviceId) || HasNul(request.PaypalAccount)
            || HasNul(request.Email) || HasNul(request.ItemName) || HasNul(request.ConfigVersion) || HasNul(request.IdempotencyKey))
            return "a text field holds a NUL character";
        foreach (var (name, value) in request.Achievement)
        {
            if (HasNul(name) || HasNul(value)) return "a counter holds a NUL character";
        }
        return null;
    }

    private static bool HasNul(string? text) => text is not null && text.Contains('\0');
}
