using System.Globalization;
using System.Text;

/// <summary>
/// The summary of a simulation, as a designer reads it, gathered one game at a time: each game
/// adds a few numbers to columns and totals, never the game itself, so a long run needs no more
/// memory than those columns. <see cref="table"/> depends only on the games added, so the same
/// seed and game count always print it the same; <see cref="throughput"/> tells how fast this
/// particular run went.
/// </summary>
public sealed class SimulationSummary
{
    private readonly SampleColumn shots, level, score, combos, longestCombo, minutes, hammers, exchanges, rockets;
    // The shots and minutes at which games ended in a game over (capped games never did), for the survival curves.
    private readonly SampleColumn endShots, endMinutes;
    private readonly SortedDictionary<int, int> levels = new();
    private readonly long[] rewardRequests = new long[GameResult.REWARD_EVENTS.Length];
    private double gameSeconds;
    private long totalShots, frames, totalHammers, totalExchanges, totalRockets;
    private int capped, usedBooster, saturated;
    private double scoreSum, saturatedScoreSum;

    public SimulationSummary(int expectedGames)
    {
        shots = new SampleColumn(expectedGames);
        level = new SampleColumn(expectedGames);
        score = new SampleColumn(expectedGames);
        combos = new SampleColumn(expectedGames);
        longestCombo = new SampleColumn(expectedGames);
        minutes = new SampleColumn(expectedGames);
        hammers = new SampleColumn(expectedGames);
        exchanges = new SampleColumn(expectedGames);
        rockets = new SampleColumn(expectedGames);
        endShots = new SampleColumn(expectedGames);
        endMinutes = new SampleColumn(expectedGames);
    }

    public int Games { get; private set; }

    public void add(GameResult r)
    {
        Games++;
        shots.Add(r.Shots);
        level.Add(r.Level);
        score.Add(r.Score);
        scoreSum += r.Score;
        if (r.Score == int.MaxValue)
        {
            saturated++;
            saturatedScoreSum += r.Score;
        }
        combos.Add(r.Combos);
        longestCombo.Add(r.LongestCombo);
        minutes.Add(r.GameSeconds / 60);
        hammers.Add(r.Hammers);
        exchanges.Add(r.Exchanges);
        rockets.Add(r.Rockets);
        for (int e = 0; e < rewardRequests.Length; e++) rewardRequests[e] += r.RewardRequests[e];
        gameSeconds += r.GameSeconds;
        totalShots += r.Shots;
        frames += r.Frames;
        totalHammers += r.Hammers;
        totalExchanges += r.Exchanges;
        totalRockets += r.Rockets;
        if (r.Capped) capped++;
        else
        {
            endShots.Add(r.Shots);
            endMinutes.Add(r.GameSeconds / 60);
        }
        levels[r.Level] = levels.GetValueOrDefault(r.Level) + 1;
        if (r.Hammers + r.Exchanges + r.Rockets > 0) usedBooster++;
    }

    public string table(int seed, string policy)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        double hours = gameSeconds / 3600;
        sb.AppendLine(FormattableString.Invariant($"Merge Ring simulation: {Games} games, seed {seed}, policy {Describe(policy)}"));
        sb.AppendLine(FormattableString.Invariant($"{hours:F1} hours of play, {totalShots} shots{(capped > 0 ? $", {capped} games stopped at {SimulatedGame.MAX_GAME_SECONDS / 3600:F0} h" : "")}"));
        sb.AppendLine();
        sb.AppendLine(Row("per game", "mean", "median", "p10", "p90", "min", "max"));
        sb.AppendLine(Stats("shots", shots));
        sb.AppendLine(Stats("level reached", level));
        sb.AppendLine(Stats(saturated > 0 ? "score *" : "score", score));
        sb.AppendLine(Stats("combos (2+ merges)", combos));
        sb.AppendLine(Stats("longest combo", longestCombo));
        sb.AppendLine(Stats("minutes of play", minutes));
        sb.AppendLine(Stats("hammers used", hammers));
        sb.AppendLine(Stats("exchanges used", exchanges));
        sb.AppendLine(Stats("rockets used", rockets));
        if (saturated > 0) sb.Append(SaturationNote());
        sb.AppendLine();
        sb.AppendLine(Row("reward requests", "total", "per hour", "per game", "", "", ""));
        for (int e = 0; e < GameResult.REWARD_EVENTS.Length; e++)
        {
            long total = rewardRequests[e];
            sb.AppendLine(Row("  " + GameResult.REWARD_EVENTS[e], total.ToString(c),
                Num(hours > 0 ? total / hours : 0), Num((double)total / Math.Max(1, Games)), "", "", ""));
        }
        sb.AppendLine();
        sb.AppendLine(FormattableString.Invariant(
            $"booster use: hammer {totalHammers}, exchange {totalExchanges}, rocket {totalRockets} in total; {usedBooster * 100.0 / Math.Max(1, Games):F1}% of games used at least one"));
        return sb.ToString();
    }

    /// <summary>
    /// The games whose score stopped at the 32-bit limit, where the game keeps it: their true
    /// score is higher, so every score figure they enter is a floor, and the mean says so when they
    /// make up most of it.
    /// </summary>
    private string SaturationNote()
    {
        double share = scoreSum > 0 ? saturatedScoreSum / scoreSum : 0;
        string note = FormattableString.Invariant(
            $"  * {saturated} of {Games} games ({saturated * 100.0 / Games:0.#}%) reached the 32-bit score limit {int.MaxValue:N0}, where the score stops: their true scores are higher\n");
        if (share > 0.5)
            note += FormattableString.Invariant($"    and make up {share * 100:0.#}% of the score total, so the mean is mostly those games' limit, not a typical score\n");
        return note;
    }

    /// <summary>How fast the whole run went over <paramref name="elapsed"/>, with the games of every summary it played (both files of a comparison).</summary>
    public static string throughput(TimeSpan elapsed, int workers, IReadOnlyList<SimulationSummary> played)
    {
        double seconds = Math.Max(1e-9, elapsed.TotalSeconds);
        int games = played.Sum(s => s.Games);
        double gameSeconds = played.Sum(s => s.gameSeconds);
        long frames = played.Sum(s => s.frames);
        int used = Math.Min(workers, played.Max(s => s.Games));
        return FormattableString.Invariant(
            $"\nthis run: {used} {(used == 1 ? "worker" : "workers")}, {seconds:F1} s: {games / seconds:F2} games/s, real-time factor {gameSeconds / seconds:F0}x, {frames / seconds:F0} frames/s\n");
    }

    /// <summary>The per-game figures a comparison sets side by side: name, mean and median.</summary>
    public IReadOnlyList<(string Name, double Mean, double Median)> rows() =>
    [
        Figure("shots", shots), Figure("level reached", level), Figure("score", score), Figure("combos (2+ merges)", combos),
        Figure("minutes of play", minutes), Figure("hammers used", hammers), Figure("exchanges used", exchanges), Figure("rockets used", rockets),
    ];

    /// <summary>Games by the level they reached.</summary>
    public IReadOnlyDictionary<int, int> levelCounts() => levels;

    /// <summary>The scores of every game, in order.</summary>
    public double[] scores() => score.Sorted().ToArray();

    /// <summary>
    /// The share of games still playing after each number of shots (or minutes) at which a game ended:
    /// steps down at every game over; games stopped at the cap are still playing at the end.
    /// </summary>
    public IReadOnlyList<(double At, double Alive)> survival(bool byMinutes)
    {
        var ends = (byMinutes ? endMinutes : endShots).Sorted();
        var curve = new List<(double, double)>(ends.Length + 2) { (0, 1) };
        for (int i = 0; i < ends.Length; i++) curve.Add((ends[i], 1 - (i + 1.0) / Math.Max(1, Games)));
        double last = byMinutes ? minutes.Count > 0 ? minutes.Sorted()[^1] : 0 : shots.Count > 0 ? shots.Sorted()[^1] : 0;
        curve.Add((last, capped / (double)Math.Max(1, Games)));
        return curve;
    }

    /// <summary>Writes the summary as JSON for scripts: the run, every per-game figure (mean, median, p10, p90, min, max), reward requests and booster use.</summary>
    public void writeJson(System.Text.Json.Utf8JsonWriter w, int seed, string policy)
    {
        w.WriteNumber("games", Games);
        w.WriteNumber("seed", seed);
        w.WriteString("policy", policy);
        w.WriteNumber("hoursOfPlay", Math.Round(gameSeconds / 3600, 4));
        w.WriteNumber("shots", totalShots);
        w.WriteNumber("capped", capped);
        w.WriteNumber("scoreAtLimit", saturated);
        w.WriteStartObject("perGame");
        foreach (var (name, column) in (ReadOnlySpan<(string, SampleColumn)>)[("shots", shots), ("levelReached", level), ("score", score), ("combos", combos),
            ("longestCombo", longestCombo), ("minutesOfPlay", minutes), ("hammersUsed", hammers), ("exchangesUsed", exchanges), ("rocketsUsed", rockets)])
        {
            w.WriteStartObject(name);
            if (column.Count > 0)
            {
                var v = column.Sorted();
                w.WriteNumber("mean", Math.Round(column.Mean, 6));
                w.WriteNumber("median", SampleColumn.Percentile(v, 50));
                w.WriteNumber("p10", SampleColumn.Percentile(v, 10));
                w.WriteNumber("p90", SampleColumn.Percentile(v, 90));
                w.WriteNumber("min", v[0]);
                w.WriteNumber("max", v[^1]);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("levelReached");
        foreach (var (lv, n) in levels) w.WriteNumber(lv.ToString(CultureInfo.InvariantCulture), n);
        w.WriteEndObject();
        w.WriteStartObject("rewardRequests");
        for (int e = 0; e < GameResult.REWARD_EVENTS.Length; e++) w.WriteNumber(GameResult.REWARD_EVENTS[e], rewardRequests[e]);
        w.WriteEndObject();
        w.WriteStartObject("boostersUsed");
        w.WriteNumber("hammer", totalHammers);
        w.WriteNumber("exchange", totalExchanges);
        w.WriteNumber("rocket", totalRockets);
        w.WriteEndObject();
    }

    /// <summary>Games stopped at the play-time cap.</summary>
    public int Capped => capped;

    private static (string, double, double) Figure(string name, SampleColumn c) => (name, c.Mean, c.Percentile(50));

    /// <summary>"skilled:0.7" as a person reads it: "skilled (skill 0.7)".</summary>
    public static string Describe(string policy) =>
        policy.StartsWith("skilled:", StringComparison.Ordinal) ? $"skilled (skill {policy["skilled:".Length..]})" : policy;

    private static string Stats(string name, SampleColumn column)
    {
        if (column.Count == 0) return Row(name, "-", "-", "-", "-", "-", "-");
        var v = column.Sorted();
        return Row(name, Num(column.Mean), Num(SampleColumn.Percentile(v, 50)), Num(SampleColumn.Percentile(v, 10)), Num(SampleColumn.Percentile(v, 90)), Num(v[0]), Num(v[^1]));
    }

    private static string Num(double x) =>
        Math.Abs(x) >= 1000 ? x.ToString("N0", CultureInfo.InvariantCulture) : x.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Row(string name, string a, string b, string c, string d, string e, string f) =>
        $"{name,-20}{a,14}{b,14}{c,14}{d,14}{e,14}{f,14}".TrimEnd();
}
