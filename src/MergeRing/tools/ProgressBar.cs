/// <summary>
/// A one-line progress bar on the terminal's error stream, redrawn in place at most ten times a
/// second. When the stream is not a terminal (a log file, CI) it writes nothing.
/// </summary>
public sealed class ProgressBar
{
    private const int WIDTH = 30;
    private readonly int _total;
    private readonly string _unit;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly bool _enabled = !Console.IsErrorRedirected;
    private long _lastDraw = -1000;

    public ProgressBar(int total, string unit)
    {
        _total = Math.Max(1, total);
        _unit = unit;
    }

    public void report(int done)
    {
        if (!_enabled) return;
        long now = _clock.ElapsedMilliseconds;
        if (done < _total && now - _lastDraw < 100) return;
        _lastDraw = now;
        int filled = (int)((long)WIDTH * done / _total);
        double seconds = _clock.Elapsed.TotalSeconds;
        double rate = seconds > 0 ? done / seconds : 0;
        string eta = rate > 0 && done < _total ? $" ETA {TimeSpan.FromSeconds((_total - done) / rate):mm\\:ss}" : "";
        Console.Error.Write(FormattableString.Invariant(
            $"\r[{new string('#', filled)}{new string('.', WIDTH - filled)}] {done}/{_total} {_unit}  {rate:F1}/s{eta}   "));
    }

    public void finish()
    {
        if (_enabled) Console.Error.WriteLine();
    }
}
