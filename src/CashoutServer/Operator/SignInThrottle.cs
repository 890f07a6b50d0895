namespace CashoutServer.Operator;

/// <summary>
/// Slows down password guessing: after a number of failed sign-ins for one name, or from one
/// client address, within a window, sign-in for it waits until the oldest failure leaves the window.
/// Kept per instance; behind a load balancer each instance counts its own share.
/// </summary>
public sealed class SignInThrottle(TimeProvider clock, int allowed, TimeSpan window)
{
    private const int MaxTracked = 10_000;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);

    /// <summary>How long sign-in must wait for any of <paramref name="keys"/>; zero when it may go on.</summary>
    public TimeSpan Wait(params string[] keys)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            TimeSpan wait = TimeSpan.Zero;
            foreach (string key in keys)
            {
                if (!_failures.TryGetValue(key, out var times)) continue;
                while (times.Count > 0 && now - times.Peek() >= window) times.Dequeue();
                if (times.Count >= allowed) wait = TimeSpan.FromTicks(Math.Max(wait.Ticks, (times.Peek() + window - now).Ticks));
            }
            return wait;
        }
    }

    public void Failed(params string[] keys)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            // A flood of made-up names must not grow memory without bound.
            if (_failures.Count > MaxTracked)
            {
                foreach (var stale in _failures.Where(p => p.Value.Count == 0 || now - p.Value.Last() >= window).Select(p => p.Key).ToList())
                    _failures.Remove(stale);
            }
            foreach (string key in keys)
            {
                if (!_failures.TryGetValue(key, out var times)) _failures[key] = times = new Queue<DateTimeOffset>();
                times.Enqueue(now);
                while (times.Count > allowed) times.Dequeue();
            }
        }
    }

    public void Succeeded(string key)
    {
        lock (_lock) _failures.Remove(key);
    }
}
