namespace OrvexNS;

/// <summary>
/// Where the client SDK sends its analytics: "Analytics:Endpoint" (global) and
/// "Analytics:ChinaEndpoint" (China region, used when the packaged configuration says "chn"),
/// whole addresses such as http://127.0.0.1:5090/logstores/sdklog/track, also as the flags
/// "--analytics-endpoint" / "--analytics-china-endpoint" and MERGERING_Analytics__Endpoint.
/// Unset, both point at the log server the game runs in its own process; with only the global
/// one set, the China region uses it too.
/// </summary>
public sealed class OrvexSettings
{
    public string? Endpoint { get; init; }
    public string? ChinaEndpoint { get; init; }

    /// <summary>True when neither endpoint is set: the embedded log server takes the uploads.</summary>
    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(Endpoint) && string.IsNullOrWhiteSpace(ChinaEndpoint);

    /// <exception cref="ArgumentException">An endpoint is not an absolute http or https address.</exception>
    public static OrvexSettings FromSettings(Func<string, string?> get)
    {
        var settings = new OrvexSettings
        {
            Endpoint = get("Analytics:Endpoint"),
            ChinaEndpoint = get("Analytics:ChinaEndpoint"),
        };
        Check("Analytics:Endpoint", settings.Endpoint);
        Check("Analytics:ChinaEndpoint", settings.ChinaEndpoint);
        return settings;
    }

    private static void Check(string key, string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"Setting \"{key}\" must be a whole http or https address such as http://127.0.0.1:5090/logstores/sdklog/track, not \"{url}\".");
    }
}
