using System.Net;
using Microsoft.AspNetCore.Http;

namespace ServerHosting;

/// <summary>
/// The machine at the other end of the connection, before any forwarded header: what decides
/// whether a request is really local, since a request through a local proxy is not.
/// </summary>
public sealed class PeerAddress
{
    private PeerAddress(IPAddress? address, bool viaProxy)
    {
        Address = address;
        ViaTrustedProxy = viaProxy;
    }

    public IPAddress? Address { get; }

    /// <summary>True when the connection comes from a trusted proxy: the request is someone else's.</summary>
    public bool ViaTrustedProxy { get; }

    internal static void Remember(HttpContext context, TrustedProxies proxies)
    {
        var address = context.Connection.RemoteIpAddress;
        context.Features.Set(new PeerAddress(address, proxies.Contains(address)));
    }

    /// <summary>The connection's own peer of <paramref name="context"/>.</summary>
    public static PeerAddress Of(HttpContext context) =>
        context.Features.Get<PeerAddress>() ?? new PeerAddress(context.Connection.RemoteIpAddress, false);

    /// <summary>
    /// True when the request was made on this machine: the connection is from loopback and not
    /// from a proxy that passes on other machines' requests.
    /// </summary>
    public static bool IsLocal(HttpContext context)
    {
        var peer = Of(context);
        return !peer.ViaTrustedProxy && IsLoopback(peer.Address);
    }

    public static bool IsLoopback(IPAddress? address)
    {
        if (address is null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }
}
