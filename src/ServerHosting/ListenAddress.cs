using System.Net;
using System.Net.Sockets;

namespace ServerHosting;

/// <summary>
/// Checks a "--urls" value before the web server sees it, so a mistake gets a plain message, and
/// tells whether its addresses stay on this machine.
/// </summary>
public static class ListenAddress
{
    /// <summary>Why <paramref name="urls"/> (addresses separated by ';') cannot be listened on, or null.</summary>
    public static string? Problem(string? urls)
    {
        if (string.IsNullOrWhiteSpace(urls)) return "no address to listen on is given";
        foreach (string part in urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string probe = WildcardsAsAnyAddress(part);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
                return $"\"{part}\" is not an address to listen on; give one such as http://127.0.0.1:5080";
            if (uri.AbsolutePath != "/") return $"\"{part}\" has a path; give only scheme, host and port, such as http://127.0.0.1:5080";
        }
        return null;
    }

    /// <summary>
    /// Why one of the fixed ports cannot be had right now, or null; checked before any file is
    /// written, so that a start that would fail leaves nothing behind.
    /// </summary>
    public static string? InUse(string urls)
    {
        foreach (string part in urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string probe = WildcardsAsAnyAddress(part);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Port == 0) continue;
            IPAddress? address = uri.IsLoopback && !IPAddress.TryParse(uri.DnsSafeHost, out _)
                ? IPAddress.Loopback
                : IPAddress.TryParse(uri.DnsSafeHost, out var ip) ? ip : null;
            if (address is null) continue;
            try
            {
                var listener = new TcpListener(address, uri.Port);
                listener.Start();
                listener.Stop();
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                return $"{part} is already in use (another server runs there?)";
            }
            catch (SocketException e)
            {
                return $"cannot listen on {part}: {e.Message}";
            }
        }
        return null;
    }

    /// <summary>The plain reason behind a failure to bind.</summary>
    public static string Reason(IOException e) =>
        e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)
            ? "the address is already in use (another server runs there?)"
            : e.Message;

    /// <summary>
    /// True when every address of the ";"-separated list is a loopback host (127.0.0.0/8, ::1 or
    /// "localhost"); wildcards such as "*", "+" and "0.0.0.0" reach other machines.
    /// </summary>
    public static bool IsLoopbackOnly(string urls)
    {
        foreach (string part in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IsLoopback(part)) return false;
        }
        return true;
    }

    private static bool IsLoopback(string url)
    {
        // Kestrel accepts "http://*:80" and "http://+:80", which Uri does not parse as hosts.
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return false;
        string rest = url[(scheme + 3)..];
        string host;
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            if (close < 0) return false;
            host = rest[1..close];
        }
        else
        {
            int end = rest.IndexOfAny([':', '/']);
            host = end < 0 ? rest : rest[..end];
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address);
    }

    // Kestrel's wildcard hosts ("http://*:5080", "http://+:5080") are not URI hosts.
    private static string WildcardsAsAnyAddress(string url) =>
        url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
}
