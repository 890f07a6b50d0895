namespace CashoutServer.Operator;

/// <summary>One UTC day of play as the dashboard shows it.</summary>
public sealed record PlayDay(DateOnly Day, long Devices, long Sessions, long Rewarded, long Interstitials);

/// <summary>
/// The game's analytics read as play figures: a session is a start of the game's client SDK
/// ("game_start", once a run), adverts shown are "ad_show" by advert kind, active devices are the
/// devices the log server saw that day.
/// </summary>
public static class PlayFigures
{
    public const string SessionEvent = "game_start";
    public const string AdShowEvent = "ad_show";
    public const string RewardedKind = "reward";
    public const string InterstitialKind = "interstitial";

    /// <summary>One entry per day from <paramref name="first"/> to <paramref name="last"/>, zero where the log server has nothing.</summary>
    public static IReadOnlyList<PlayDay> ByDay(DateOnly first, DateOnly last, IReadOnlyList<LogDay> days)
    {
        var known = days.ToDictionary(d => d.Day);
        var result = new List<PlayDay>();
        for (var day = first; day <= last; day = day.AddDays(1))
        {
            result.Add(known.TryGetValue(day, out var d)
                ? new PlayDay(day, d.Devices, d.Of(SessionEvent), d.Of(AdShowEvent, RewardedKind), d.Of(AdShowEvent, InterstitialKind))
                : new PlayDay(day, 0, 0, 0, 0));
        }
        return result;
    }
}
