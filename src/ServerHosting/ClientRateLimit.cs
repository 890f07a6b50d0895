using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace ServerHosting;

/// <summary>
/// A limit on one kind of request per client address: <see cref="PerMinute"/> on average, with
/// bursts of up to <see cref="Burst"/>. A request over the limit gets 429 with Retry-After.
/// Zero per minute switches the limit off. IPv6 clients are counted per /64, the block one
/// subscriber usually holds.
/// </summary>
public sealed record ClientRateLimit(string Policy, int PerMinute, int Burst)
{
    public bool IsOff => PerMinute == 0;

    /// <summary>Why the numbers cannot be used, or null.</summary>
    public string? Problem(string setting) =>
        PerMinute < 0 ? $"{setting} must be 0 (no limit) or more; {PerMinute} was given"
        : Burst < 1 && !IsOff ? $"the burst of {setting} must be at least 1; {Burst} was given"
        : null;

    /// <summary>The address a client is counted under.</summary>
    public static IPAddress? ClientKey(IPAddress? address)
    {
        if (address is null) return null;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    internal RateLimitPartition<IPAddress> Partition(HttpContext context)
    {
        var key = ClientKey(context.Connection.RemoteIpAddress) ?? IPAddress.None;
        if (IsOff) return RateLimitPartition.GetNoLimiter(key);
        // The partitioned limiter replenishes every 100 ms at best: whole seconds keep it exact.
        var (tokens, period) = PerMinute >= 60
            ? ((int)Math.Ceiling(PerMinute / 60.0), TimeSpan.FromSeconds(1))
            : (1, TimeSpan.FromSeconds(60.0 / PerMinute));
        return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Burst,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}

/// <summary>Registers and applies <see cref="ClientRateLimit"/>s.</summary>
public static class ClientRateLimits
{
    /// <param name="refused">Called for each refused request, to log it in a bounded way.</param>
    public static void AddClientRateLimits(this IServiceCollection services, IEnumerable<ClientRateLimit> limits, Action<HttpContext, string> refused)
    {
        var list = limits.ToList();
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            foreach (var limit in list) options.AddPolicy(limit.Policy, limit.Partition);
            options.OnRejected = (rejected, _) =>
            {
                var context = rejected.HttpContext;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : TimeSpan.FromSeconds(1);
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                string policy = context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName ?? "";
                refused(context, policy);
                return ValueTask.CompletedTask;
            };
        });
    }

    /// <summary>Applies the limits to the endpoints marked with RequireRateLimiting; call it after <see cref="TrustedProxies.Use"/>.</summary>
    public static void UseClientRateLimits(this WebApplication app) => app.UseRateLimiter();
}
