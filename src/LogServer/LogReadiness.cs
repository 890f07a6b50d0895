using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace LogServer;

/// <summary>What "/readyz" checks: the database answers within two seconds. A load balancer sends no uploads to an instance that is not ready.</summary>
public sealed class LogReadiness
{
    private static readonly TimeSpan DatabaseTimeout = TimeSpan.FromSeconds(2);

    private LogStore? _store;

    public void Attach(LogStore store) => _store = store;

    public async Task<HealthCheckResult> DatabaseAsync(CancellationToken cancellationToken)
    {
        if (_store is null) return HealthCheckResult.Unhealthy("not open yet");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(DatabaseTimeout);
        try
        {
            await _store.PingAsync(timeout.Token);
            return HealthCheckResult.Healthy();
        }
        catch (Exception)
        {
            return HealthCheckResult.Unhealthy("unreachable");
        }
    }
}
