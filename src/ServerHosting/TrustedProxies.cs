using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace ServerHosting;

/// <summary>
/// The proxies (addresses or CIDR networks) whose X-Forwarded-For, X-Forwarded-Proto and
/// X-Forwarded-Host are believed. A request from anywhere else keeps its own address, scheme and
/// host whatever headers it carries; with no proxy given, forwarded headers are never read.
/// </summary>
public sealed class TrustedProxies
{
    public static readonly TrustedProxies None = new([], []);

    private readonly IPAddress[] _addresses;
    private readonly IPNetwork[] _networks;

    private TrustedProxies(IPAddress[] addresses, IPNetwork[] networks)
    {
        _addresses = addresses;
        _networks = networks;
    }

    public bool Any => _addresses.Length > 0 || _networks.Length > 0;

    /// <summary>The proxies from "ADDR" or "ADDR/PREFIX" values, or why one cannot be read.</summary>
    public static (TrustedProxies? Proxies, string? Problem) Parse(IEnumerable<string> values)
    {
        var addresses = new List<IPAddress>();
        var networks = new List<IPNetwork>();
        foreach (string raw in values)
        {
            string value = raw.Trim();
            if (value.Contains('/'))
            {
                if (!IPNetwork.TryParse(value, out var network))
                    return (null, $"\"{raw}\" is not a proxy address or network; give one such as 10.0.0.5 or 10.0.0.0/24");
                networks.Add(network);
            }
            else if (IPAddress.TryParse(value, out var address))
            {
                addresses.Add(Normal(address));
            }
            else
            {
                return (null, $"\"{raw}\" is not a proxy address or network; give one such as 10.0.0.5 or 10.0.0.0/24");
            }
        }
        return (addresses.Count == 0 && networks.Count == 0 ? None : new TrustedProxies([.. addresses], [.. networks]), null);
    }

    /// <summary>True when <paramref name="peer"/> is one of the trusted proxies.</summary>
    public bool Contains(IPAddress? peer)
    {
        if (peer is null) return false;
        peer = Normal(peer);
        foreach (var a in _addresses) if (a.Equals(peer)) return true;
        foreach (var n in _networks) if (n.Contains(peer)) return true;
        return false;
    }

    /// <summary>
    /// Applies forwarded headers from the trusted proxies only, keeping the connection's own
    /// address for <see cref="PeerAddress"/>. Call it first in the pipeline.
    /// </summary>
    public void Use(WebApplication app)
    {
        if (!Any) return;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost,
            // The proxy in front appends the address it saw; only that last hop is believed.
            ForwardLimit = 1,
        };
        // The defaults trust loopback; only what the operator listed is trusted here.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var a in _addresses) options.KnownProxies.Add(a);
        foreach (var n in _networks) options.KnownIPNetworks.Add(n);
        app.Use((context, next) =>
        {
            PeerAddress.Remember(context, this);
            return next(context);
        });
        app.UseForwardedHeaders(options);
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
