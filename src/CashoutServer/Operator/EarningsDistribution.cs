using System.Globalization;

namespace CashoutServer.Operator;

/// <summary>
/// How fast simulated players earn under the operator file: the "cents_per_hour" of every game in
/// a CSV written by "simulate --cash --csv FILE", and their median levels per hour of play, which
/// turns a device's level counter into an estimate of its hours of play.
/// </summary>
public sealed class EarningsDistribution
{
    private readonly double[] _centsPerHour;

    private EarningsDistribution(string path, double[] centsPerHour, double levelsPerHour, DateTimeOffset written)
    {
        Path = path;
        _centsPerHour = centsPerHour;
        LevelsPerHour = levelsPerHour;
        Written = written;
    }

    public string Path { get; }
    public int Games => _centsPerHour.Length;
    public double LevelsPerHour { get; }
    public DateTimeOffset Written { get; }

    /// <exception cref="FormatException">The file lacks the columns or holds no game with play.</exception>
    public static EarningsDistribution Read(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        using var reader = new StreamReader(full);
        string[] header = (reader.ReadLine() ?? throw new FormatException("the file is empty")).Split(',');
        int cents = Array.IndexOf(header, "cents_per_hour"), level = Array.IndexOf(header, "level"), seconds = Array.IndexOf(header, "game_seconds");
        if (cents < 0 || level < 0 || seconds < 0)
            throw new FormatException("it has no \"cents_per_hour\", \"level\" and \"game_seconds\" columns; write it with simulate --cash --csv FILE");
        var rates = new List<double>();
        var levels = new List<double>();
        var c = CultureInfo.InvariantCulture;
        int line = 1;
        while (reader.ReadLine() is { } text)
        {
            line++;
            if (text.Length == 0) continue;
            string[] f = text.Split(',');
            if (f.Length < header.Length - 1 || !double.TryParse(f[cents], NumberStyles.Float, c, out double rate)
                || !double.TryParse(f[level], NumberStyles.Float, c, out double lv) || !double.TryParse(f[seconds], NumberStyles.Float, c, out double s))
            {
                throw new FormatException($"line {line} is not a game of the simulator");
            }
            if (s <= 0) continue;
            rates.Add(rate);
            levels.Add(lv * 3600 / s);
        }
        if (rates.Count == 0) throw new FormatException("it holds no game with play");
        rates.Sort();
        levels.Sort();
        return new EarningsDistribution(full, rates.ToArray(), levels[levels.Count / 2], File.GetLastWriteTimeUtc(full));
    }

    /// <summary>The cents per hour below which <paramref name="percent"/> of simulated games stay (nearest rank).</summary>
    public double Percentile(double percent)
    {
        int rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100 * _centsPerHour.Length);
        return _centsPerHour[Math.Clamp(rank - 1, 0, _centsPerHour.Length - 1)];
    }
}
