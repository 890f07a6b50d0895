using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace CashoutServer;

/// <summary>
/// What "/readyz" checks: the reviews database answers within two seconds, and a configuration
/// is in force (with how long ago it was read). A load balancer sends no traffic to an instance
/// that is not ready.
/// </summary>
public sealed class CashoutReadiness
{
    private static readonly TimeSpan DatabaseTimeout = TimeSpan.FromSeconds(2);

    private RuleConfigFile? _config;
    private ReviewStore? _reviews;

    public void Attach(RuleConfigFile config, ReviewStore reviews)
    {
        _config = config;
        _reviews = reviews;
    }

    public async Task<HealthCheckResult> DatabaseAsync(CancellationToken cancellationToken)
    {
        if (_reviews is null) return HealthCheckResult.Unhealthy("not open yet");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(DatabaseTimeout);
        return await _reviews.PingAsync(timeout.Token) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("unreachable");
    }

    public HealthCheckResult Configuration()
    {
        if (_config is null) return HealthCheckResult.Unhealthy("not loaded yet");
        _ = _config.Current; // picks up an edit first
        double age = (DateTimeOffset.UtcNow - _config.LoadedAt).TotalSeconds;
        return HealthCheckResult.Healthy(data: new Dictionary<string, object> { ["age_s"] = Math.Max(0, age) });
    }
}
