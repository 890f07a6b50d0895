/// <summary>
/// Progress of a long run on the error stream. On a terminal, a one-line bar redrawn in place at
/// most ten times a second; otherwise (a log file, CI) a plain line every few seconds, starting
/// once the run has taken a few seconds, so a short run prints nothing and a long one is never silent.
/// </summary>
public sealed class ProgressBar
{
    private const int WIDTH = 30;
    public static readonly TimeSpan LINE_EVERY = TimeSpan.FromSeconds(5);

    private readonly int _total;
    private readonly string _unit;
    private readonly TextWriter _output;
    private readonly bool _terminal;
    private readonly Func<TimeSpan> _elapsed;
    private TimeSpan _lastDraw = TimeSpan.FromSeconds(-1000);
    private bool _drawn;

    public ProgressBar(int total, string unit)
        : this(total, unit, Console.Error, !Console.IsErrorRedirected, StartClock())
    {
    }

    private static Func<TimeSpan> StartClock()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return () => clock.Elapsed;
    }

    public ProgressBar(int total, string unit, TextWriter output, bool terminal, Func<TimeSpan> elapsed)
    {
        _total = Math.Max(1, total);
        _unit = unit;
        _output = output;
        _terminal = terminal;
        _elapsed = elapsed;
    }

    public void report(int done)
    {
        TimeSpan now = _elapsed();
        if (_terminal)
        {
            if (done < _total && (now - _lastDraw).TotalMilliseconds < 100) return;
            int filled = (int)((long)WIDTH * done / _total);
            _output.Write($"\r[{new string('#', filled)}{new string('.', WIDTH - filled)}] {Figures(done, now)}   ");
        }
        else
        {
            if (now < LINE_EVERY || now - _lastDraw < LINE_EVERY) return;
            _output.WriteLine(Figures(done, now));
        }
        _lastDraw = now;
        _drawn = true;
    }

    private string Figures(int done, TimeSpan elapsed)
    {
        double seconds = elapsed.TotalSeconds;
        double rate = seconds > 0 ? done / seconds : 0;
        string eta = rate > 0 && done < _total ? " ETA " + Eta(TimeSpan.FromSeconds(Math.Min((_total - done) / rate, TimeSpan.MaxValue.TotalSeconds / 2))) : "";
        return FormattableString.Invariant($"{done}/{_total} {_unit}  {rate:F1}/s{eta}");
    }

    /// <summary>A time left as hh:mm:ss, with the days in front past a day ("3d 04:05:06").</summary>
    public static string Eta(TimeSpan left) =>
        left.TotalDays >= 1 ? FormattableString.Invariant($"{(long)left.TotalDays}d {left:hh\\:mm\\:ss}") : left.ToString("hh\\:mm\\:ss", System.Globalization.CultureInfo.InvariantCulture);

    public void finish()
    {
        if (_terminal && _drawn) _output.WriteLine();
    }
}
