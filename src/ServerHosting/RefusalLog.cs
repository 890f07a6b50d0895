using System.Globalization;
using Microsoft.Extensions.Logging;

namespace ServerHosting;

/// <summary>
/// Warnings about refused requests, bounded so that a flood of forged requests cannot fill a log:
/// the first few of each interval are written one by one, the rest are counted by reason and
/// summed up in one line when the next interval begins (or when the server stops).
/// </summary>
public sealed class RefusalLog(ILogger log, TimeProvider clock, TimeSpan interval, int linesPerInterval = 5)
{
    private readonly Lock _lock = new();
    private readonly SortedDictionary<string, int> _suppressed = new(StringComparer.Ordinal);
    private DateTimeOffset _windowStart = DateTimeOffset.MinValue;
    private int _written;

    /// <summary>Logs (or counts) one refusal; <paramref name="reason"/> is a fixed text, <paramref name="line"/> the full warning.</summary>
    public void Refused(string reason, string line)
    {
        string? summary = null;
        bool write;
        lock (_lock)
        {
            var now = clock.GetUtcNow();
            if (now - _windowStart >= interval)
            {
                summary = TakeSummary();
                _windowStart = now;
                _written = 0;
            }
            write = _written < linesPerInterval;
            if (write) _written++;
            else _suppressed[reason] = _suppressed.GetValueOrDefault(reason) + 1;
        }
        if (summary is not null) log.LogWarning("{Summary}", summary);
        if (write) log.LogWarning("{Line}", line);
    }

    /// <summary>Writes the summary of what was counted so far, if anything.</summary>
    public void Flush()
    {
        string? summary;
        lock (_lock) summary = TakeSummary();
        if (summary is not null) log.LogWarning("{Summary}", summary);
    }

    private string? TakeSummary()
    {
        if (_suppressed.Count == 0) return null;
        int total = _suppressed.Values.Sum();
        string byReason = string.Join(", ", _suppressed.Select(p => p.Key + " " + p.Value.ToString(CultureInfo.InvariantCulture)));
        _suppressed.Clear();
        return $"Refused {total.ToString(CultureInfo.InvariantCulture)} more requests since {_windowStart.UtcDateTime:yyyy-MM-dd HH:mm:ss}Z without logging each ({byReason})";
    }
}
