/// <summary>
/// The CSV files of one operator file's games: one row per game in the results file, and the
/// balance timeline in long format ("game,minutes_of_play,balance_cents", a row per game and step)
/// beside it, "runs.csv" with "runs.balance.csv". Both are opened before the first game, so a path
/// that cannot be written is found at once, and rows reach them as the games finish.
/// </summary>
public sealed class CashCsv : IDisposable
{
    private readonly StreamWriter rows, balance;

    private CashCsv(StreamWriter rows, StreamWriter balance)
    {
        this.rows = rows;
        this.balance = balance;
    }

    /// <summary>The balance file beside a results file: "runs.csv" becomes "runs.balance.csv".</summary>
    public static string BalancePath(string csv) =>
        Path.Combine(Path.GetDirectoryName(csv) ?? "", Path.GetFileNameWithoutExtension(csv) + ".balance" + Path.GetExtension(csv));

    /// <summary>Opens both files with their headers, or says in one line why not.</summary>
    public static CashCsv? Open(string path, OperatorFile file, out string? problem)
    {
        StreamWriter? rows = null;
        string current = path;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            rows = new StreamWriter(path, append: false);
            rows.WriteLine(GameResult.CashCsvHeader(file.Items.Select(i => i.Name).ToArray()));
            current = BalancePath(path);
            var balance = new StreamWriter(current, append: false);
            balance.WriteLine(CashFigures.BALANCE_CSV_HEADER);
            problem = null;
            return new CashCsv(rows, balance);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rows?.Dispose();
            problem = $"cannot write {current}: {e.Message}";
            return null;
        }
    }

    public void add(GameResult r)
    {
        rows.WriteLine(r.ToCsvRow());
        foreach (string line in r.Cash!.BalanceRows(r.Index)) balance.WriteLine(line);
    }

    public void Dispose()
    {
        rows.Dispose();
        balance.Dispose();
    }
}
