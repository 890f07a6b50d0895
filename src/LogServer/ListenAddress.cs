using System.Net;

namespace LogServer;

/// <summary>Whether the addresses a server is told to listen on stay on this machine.</summary>
public static class ListenAddress
{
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
}
