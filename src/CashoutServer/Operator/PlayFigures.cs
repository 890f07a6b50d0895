namespace CashoutServer.Operator;

/// <summary>One UTC day of play as the dashboard shows it; <see cref="Pops"/> counts reward pop-up decisions by (event, outcome).</summary>
public sealed record PlayDay(DateOnly Day, long Devices, long Sessions, long Rewarded, long Interstitials, IReadOnlyDictionary<(string Event, string Outcome), long> Pops)
{
    /// <summary>The pop-ups of every event with this outcome.</summary>
    public long PopsWith(string outcome) => Pops.Where(p => p.Key.Outcome == outcome).Sum(p => p.Value);
}

/// <summary>
/// The game's analytics read as play figures: a session is a start of the game's client SDK
/// ("game_start", once a run), adverts shown are "ad_show" by advert kind, active devices are the
/// devices the log server saw that day, and reward pop-ups are "fx_pop" by the log server's kinds
/// "EVENT/OUTCOME".
/// </summary>
public static class PlayFigures
{
    public const string SessionEvent = "game_start";
    public const string AdShowEvent = "ad_show";
    public const string RewardedKind = "reward";
    public const string InterstitialKind = "interstitial";
    public const string PopEvent = "fx_pop";

    /// <summary>The outcomes of a reward pop-up in the order the dashboard shows them ("other": what the log server did not recognise).</summary>
    public static readonly string[] PopOutcomes = ["shown", "refused", "collected", "collected_video", "closed", "other"];

    private static readonly IReadOnlyDictionary<(string, string), long> NoPops = new Dictionary<(string, string), long>();

    /// <summary>One entry per day from <paramref name="first"/> to <paramref name="last"/>, zero where the log server has nothing.</summary>
    public static IReadOnlyList<PlayDay> ByDay(DateOnly first, DateOnly last, IReadOnlyList<LogDay> days)
    {
        var known = days.ToDictionary(d => d.Day);
        var result = new List<PlayDay>();
        for (var day = first; day <= last; day = day.AddDays(1))
        {
            result.Add(known.TryGetValue(day, out var d)
                ? new PlayDay(day, d.Devices, d.Of(SessionEvent), d.Of(AdShowEvent, RewardedKind), d.Of(AdShowEvent, InterstitialKind), PopsOf(d))
                : new PlayDay(day, 0, 0, 0, 0, NoPops));
        }
        return result;
    }

    private static Dictionary<(string, string), long> PopsOf(LogDay day)
    {
        var pops = new Dictionary<(string, string), long>();
        foreach (var ((ev, kind), n) in day.Kinds)
        {
            if (ev != PopEvent) continue;
            int slash = kind.LastIndexOf('/');
            var key = slash < 0 ? (kind, "other") : (kind[..slash], kind[(slash + 1)..]);
            pops[key] = pops.GetValueOrDefault(key) + n;
        }
        return pops;
    }
}
