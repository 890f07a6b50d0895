using System.Globalization;
using Microsoft.Extensions.Logging;

namespace ServerHosting;

/// <summary>
/// The log of a dependency (the database) that stops answering: one line when the outage starts,
/// with the first failure's reason in one bounded line and no stack trace; then one line per
/// minute with the requests that failed in it; and one line when a request succeeds again. A
/// failure with nothing to count in the minute writes nothing, so a long outage stays a few lines.
/// What the lines say is the server's own (<see cref="OutageLines"/>).
/// </summary>
public sealed class OutageLog(ILogger log, TimeProvider clock, OutageLines lines)
{
    public const int MaxReasonLength = 200;

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private bool _down;
    private DateTimeOffset _since, _windowStart;
    private long _inWindow, _total;

    public bool IsDown
    {
        get { lock (_lock) return _down; }
    }

    /// <summary>Counts <paramref name="failed"/> requests that failed because of <paramref name="error"/>.</summary>
    public void Failed(Exception error, int failed = 1)
    {
        string? line = null;
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (!_down)
            {
                _down = true;
                _since = _windowStart = now;
                _total = failed;
                _inWindow = lines.OpeningFailureInFirstCount ? failed : 0;
                line = lines.Started(error);
            }
            else
            {
                _inWindow += failed;
                _total += failed;
                if (now - _windowStart >= Minute)
                {
                    line = lines.Still(_inWindow, _windowStart);
                    _windowStart = now;
                    _inWindow = 0;
                }
            }
        }
        if (line is not null) log.Log(lines.Level, "{Line}", line);
    }

    /// <summary>A request reached the dependency: ends an outage, if there was one, with its length and total.</summary>
    public void Succeeded()
    {
        if (!Volatile.Read(ref _down)) return;
        string line;
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (!_down) return;
            _down = false;
            line = lines.Ended(now - _since, _total);
        }
        log.LogWarning("{Line}", line);
    }

    /// <summary>The exception's type and the first line of its message, cleaned of control characters and cut to a bounded length.</summary>
    public static string Reason(Exception error)
    {
        string message = error.Message;
        int end = message.IndexOfAny(['\r', '\n']);
        if (end >= 0) message = message[..end];
        var text = new System.Text.StringBuilder(error.GetType().Name).Append(": ");
        foreach (char c in message)
        {
            if (text.Length >= MaxReasonLength) return text.Append('…').ToString();
            text.Append(char.IsControl(c) ? ' ' : c);
        }
        return text.ToString();
    }

    /// <summary>A count as log lines write it.</summary>
    public static string Count(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A time as log lines write it: UTC to the second.</summary>
    public static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "Z";
}
