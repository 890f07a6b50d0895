using System.Globalization;

/// <summary>
/// The outcome of one simulated game: everything in it follows from the simulation's seed and
/// the game's index, so the same game always gives the same result. One line of the results CSV.
/// </summary>
public sealed record GameResult(
    int Index,
    int Seed,
    int Shots,
    int Level,
    int Score,
    int Combos,
    int LongestCombo,
    double GameSeconds,
    long Frames,
    int Hammers,
    int Exchanges,
    int Rockets,
    bool Capped,
    int[] RewardRequests,
    CashFigures? Cash = null)
{
    /// <summary>The reward events the game asks for, in the order of the request columns.</summary>
    public static readonly string[] REWARD_EVENTS = ["FreePP", "PassLevel", "Combo", "Combo10", "BigNumber", "FlyPP", "Sign", "LevelPP"];

    public static string CsvHeader =>
        "game,seed,shots,level,score,combos,longest_combo,game_seconds,frames,hammer,exchange,rocket,capped,"
        + string.Join(",", REWARD_EVENTS.Select(e => "requests_" + e));

    /// <summary>The header of a run with the cash layer open: the game's columns, then the cash figures' (item names quoted as they need).</summary>
    public static string CashCsvHeader(IReadOnlyList<string> items) => CsvHeader + "," + Csv.row(CashFigures.CsvColumns(items));

    private const int FIELDS = 13;

    /// <summary>The game's row of the results file: the line a worker sends, without the balance timeline (which has a file of its own).</summary>
    public string ToCsvRow() => Cash is null ? ToCsv() : GameCsv() + "," + string.Join(",", Cash.ToCsvFields(GameSeconds, timeline: false));

    /// <summary>The whole result as one line, as a worker sends it; read back by <see cref="FromCsv"/>.</summary>
    public string ToCsv() => Cash is null ? GameCsv() : GameCsv() + "," + string.Join(",", Cash.ToCsvFields(GameSeconds));

    private string GameCsv()
    {
        var c = CultureInfo.InvariantCulture;
        string game = string.Join(",",
            Index.ToString(c), Seed.ToString(c), Shots.ToString(c), Level.ToString(c), Score.ToString(c),
            Combos.ToString(c), LongestCombo.ToString(c), GameSeconds.ToString("F3", c), Frames.ToString(c),
            Hammers.ToString(c), Exchanges.ToString(c), Rockets.ToString(c), Capped ? "1" : "0",
            string.Join(",", RewardRequests.Select(r => r.ToString(c))));
        return game;
    }

    /// <param name="cashItems">The operator file's item count when the line carries cash figures; null when it does not.</param>
    public static GameResult FromCsv(string line, int? cashItems = null)
    {
        var f = line.Split(',');
        int fields = FIELDS + REWARD_EVENTS.Length + (cashItems is { } n ? CashFigures.FieldCount(n) : 0);
        if (f.Length != fields) throw new FormatException($"a game result has {fields} fields, not {f.Length}: \"{line}\"");
        var c = CultureInfo.InvariantCulture;
        int I(int i) => int.Parse(f[i], NumberStyles.Integer, c);
        return new GameResult(I(0), I(1), I(2), I(3), I(4), I(5), I(6), double.Parse(f[7], NumberStyles.Float, c),
            long.Parse(f[8], NumberStyles.Integer, c), I(9), I(10), I(11), f[12] == "1",
            f.Skip(FIELDS).Take(REWARD_EVENTS.Length).Select(s => int.Parse(s, NumberStyles.Integer, c)).ToArray(),
            cashItems is { } items ? CashFigures.FromCsvFields(f.AsSpan(FIELDS + REWARD_EVENTS.Length), items) : null);
    }
}
