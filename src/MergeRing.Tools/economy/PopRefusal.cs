using FxNS;

/// <summary>
/// Why a reward pop-up did not pay: the centre's rule that blocked it, the bridge that did not
/// ask, or the player who turned the offer down. The order is the order of the table and the CSV.
/// </summary>
public enum PopRefusal
{
    DailyLimit,
    EventRate,
    EventInterval,
    NoAmount,
    NoRule,
    VideoDeclined,
    VideoUnavailable,
    NotCollected,
    SignInDeclined,
}

public static class PopRefusals
{
    public static readonly PopRefusal[] ALL = Enum.GetValues<PopRefusal>();

    /// <summary>The name of a refusal in the table and the CSV.</summary>
    public static string Name(PopRefusal r) => r switch
    {
        PopRefusal.DailyLimit => "daily_limit",
        PopRefusal.EventRate => "event_rate",
        PopRefusal.EventInterval => "event_interval",
        PopRefusal.NoAmount => "no_amount",
        PopRefusal.NoRule => "no_rule",
        PopRefusal.VideoDeclined => "video_declined",
        PopRefusal.VideoUnavailable => "video_unavailable",
        PopRefusal.NotCollected => "not_collected",
        _ => "sign_in_declined",
    };

    /// <summary>The rule behind a refused answer of the centre's pop rules.</summary>
    public static PopRefusal OfReason(string? reason)
    {
        reason ??= "";
        if (reason.StartsWith("block by GlobalDateLimit", StringComparison.Ordinal)) return PopRefusal.DailyLimit;
        if (reason.StartsWith("block by rate", StringComparison.Ordinal)) return PopRefusal.EventRate;
        if (reason.StartsWith("block by interval", StringComparison.Ordinal)) return PopRefusal.EventInterval;
        if (reason == FxPopManager.NO_AMOUNT_REASON) return PopRefusal.NoAmount;
        return PopRefusal.NoRule;
    }
}
