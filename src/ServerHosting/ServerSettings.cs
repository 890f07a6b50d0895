using Microsoft.Extensions.Logging;

namespace ServerHosting;

/// <summary>What <see cref="ServerBuilder"/> needs to know about one server.</summary>
public sealed class ServerSettings
{
    /// <summary>Where to listen, addresses separated by ';'.</summary>
    public required string Urls { get; init; }

    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>False when the server is embedded: the host process owns Ctrl+C.</summary>
    public bool HandleConsoleSignals { get; init; }

    /// <summary>The embedding process's logging; null for timestamped one-line console logging.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>
    /// Reads settings from environment variables as any ASP.NET Core service does
    /// ("Logging__LogLevel__Default=Warning", "Kestrel__Certificates__Default__Path=..."); for
    /// stand-alone servers, not for one embedded in another program.
    /// </summary>
    public bool ReadEnvironment { get; init; }

    /// <summary>Settings given on the command line, in configuration keys ("Kestrel:Certificates:Default:Path"); they win over the environment.</summary>
    public IReadOnlyDictionary<string, string?> Configuration { get; init; } = new Dictionary<string, string?>();

    /// <summary>Proxies whose forwarded headers are believed.</summary>
    public TrustedProxies TrustedProxies { get; init; } = TrustedProxies.None;
}
