using System.Globalization;

/// <summary>
/// How the autoplayer answers the cash layer's offers, as a player would: the share of video
/// offers it watches to the end, of direct rewards it collects, of sign-in offers it takes, and
/// how many minutes it plays a day, and for how many hours in all. Each setting has a range; a value outside it is refused with
/// the setting's name and range, before any game starts.
/// </summary>
public sealed record CashPolicy(double VideoShare, double CollectShare, double SignInShare, double MinutesPerDay, double PlayHours)
{
    public static readonly CashPolicy Default = new(0.8, 1.0, 1.0, 30, SimulatedGame.MAX_GAME_SECONDS / 3600);

    /// <summary>One policy setting: its flag, its range and where it goes.</summary>
    public sealed record Setting(string Flag, double Min, double Max, Func<CashPolicy, double> Get, Func<CashPolicy, double, CashPolicy> With, string Help)
    {
        public string Range => FormattableString.Invariant($"{Min:0.##} to {Max:0.##}");
    }

    public static readonly Setting[] SETTINGS =
    [
        new("--video-share", 0, 1, p => p.VideoShare, (p, v) => p with { VideoShare = v }, "share of video offers watched"),
        new("--collect-share", 0, 1, p => p.CollectShare, (p, v) => p with { CollectShare = v }, "share of direct rewards collected"),
        new("--sign-in-share", 0, 1, p => p.SignInShare, (p, v) => p with { SignInShare = v }, "share of sign-ins taken"),
        // A day's play of a minute at least, and never more than the day holds.
        new("--minutes-per-day", 1, 1440, p => p.MinutesPerDay, (p, v) => p with { MinutesPerDay = v }, "minutes of play a day"),
        // Hours of play before a player still going is stopped (and counted as capped).
        new("--play-hours", 0.05, 1000, p => p.PlayHours, (p, v) => p with { PlayHours = v }, "hours of play before a player still going is stopped"),
    ];

    public static Setting? Find(string flag) => Array.Find(SETTINGS, s => s.Flag == flag);

    /// <summary>The policy with <paramref name="setting"/> set from <paramref name="text"/>, or the problem in one line.</summary>
    public CashPolicy? With(Setting setting, string? text, out string? problem)
    {
        problem = null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
            && double.IsFinite(v) && v >= setting.Min && v <= setting.Max)
            return setting.With(this, v);
        problem = $"{setting.Flag} must be a number from {setting.Range}, not \"{text}\"";
        return null;
    }

    public double SecondsPerDay => MinutesPerDay * 60;

    public string Describe() => FormattableString.Invariant(
        $"videos watched {VideoShare:0.##}, direct rewards collected {CollectShare:0.##}, sign-ins taken {SignInShare:0.##}, {MinutesPerDay:0.##} min a day, up to {PlayHours:0.##} h");
}
