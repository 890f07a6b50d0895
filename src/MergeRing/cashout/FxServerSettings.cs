using Cashout.Protocol;

namespace FxNS;

/// <summary>
/// Where the cash-out centre finds its server: the base address and the signing secret. Both come
/// from the game's settings; with no address the game runs the server in its own process.
/// A class rather than a record so that no generated text form prints the secret.
/// </summary>
public sealed class FxServerSettings
{
    /// <summary>Base address such as https://cash.example.com; null or empty for the embedded server.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>18 lowercase ASCII letters, agreed with the server.</summary>
    public string? Secret { get; init; }

    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(ServerUrl);

    /// <summary>
    /// Reads the game's settings: "Cashout:ServerUrl" and "Cashout:Secret" (appsettings.json
    /// {"Cashout": {...}}, MERGERING_CASHOUT__SERVERURL, MERGERING_CASHOUT__SECRET), or the flags
    /// "--cashout-server-url" and "--cashout-secret".
    /// </summary>
    public static FxServerSettings FromSettings(Func<string, string?> get) => new()
    {
        ServerUrl = get("Cashout:ServerUrl") ?? get("cashout-server-url"),
        Secret = get("Cashout:Secret") ?? get("cashout-secret"),
    };

    /// <summary>Why these settings cannot be used, without repeating the secret; null when they can.</summary>
    public string? Problem()
    {
        if (UsesEmbeddedServer || !Uri.TryCreate(ServerUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return "the cash-out server address must be an absolute http or https address";
        // Review requests carry the player's e-mail and payout account: they never cross a network in clear.
        if (uri.Scheme == "http" && !uri.IsLoopback)
            return $"the cash-out server address {uri.GetLeftPart(UriPartial.Authority)} is plain http on another machine, which would send e-mail addresses and payout accounts in clear; use https";
        return SecretProblem(Secret);
    }

    /// <summary>Why <paramref name="secret"/> is refused, without repeating it; null when it is well formed.</summary>
    public static string? SecretProblem(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "the cash-out signing secret is not set";
        // The form is the server's own check, so client and server can never disagree on it.
        if (!SigningSecret.IsWellFormed(secret))
            return $"the cash-out signing secret must be exactly {SigningSecret.Length} lowercase ASCII letters (a-z); the value given has {secret.Length} characters";
        return null;
    }

    public override string ToString() => UsesEmbeddedServer ? "embedded cash-out server" : "cash-out server " + ServerUrl;
}
