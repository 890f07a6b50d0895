using System.Text.Json;
using Cashout.Protocol;

namespace FxNS;

/// <summary>
/// A cash-out request that was written to the preference store before it was first sent and has
/// had no definite answer yet. It is kept as the exact body that was signed, idempotency key
/// included, so every retry, in this run or after a restart, sends the same bytes and the server
/// can recognise it. At most one exists; the debit of an accepted one and its removal are saved
/// together, so the store never holds both the debit and the request, or neither.
/// </summary>
public sealed class FxPendingReview
{
    /// <summary>The preference key of the pending request; kept out of the counters' registry, so it never travels in a body.</summary>
    public const string PREF_KEY = "FX_PENDING_REVIEW";

    private FxPendingReview(string body, ReviewRequest request)
    {
        this.body = body;
        this.request = request;
    }

    /// <summary>The body exactly as signed and sent.</summary>
    public readonly string body;

    private readonly ReviewRequest request;

    public string idempotencyKey => request.IdempotencyKey!;
    public string itemName => request.ItemName;
    public int itemValue => request.ItemValue;

    /// <summary>A new request for <paramref name="request"/> with a fresh idempotency key.</summary>
    public static FxPendingReview Create(ReviewRequest request)
    {
        // Unique across installs, so never drawn from the game's seedable random source.
        var keyed = request with { IdempotencyKey = Guid.NewGuid().ToString("N") };
        return new FxPendingReview(keyed.ToJson(), keyed);
    }

    /// <summary>The pending request in <paramref name="prefs"/>, if any. A stored body that no longer reads as a keyed request is dropped and logged.</summary>
    public static FxPendingReview? Load(Preferences prefs, Logger log)
    {
        string body = prefs.GetString(PREF_KEY, "");
        if (body.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var request = ReviewRequest.Read(doc.RootElement);
            if (request.IdempotencyKey is not null) return new FxPendingReview(body, request);
        }
        catch (Exception e) when (e is JsonException or RequestShapeException)
        {
        }
        log.Warning("fx:the stored pending cash-out request is damaged and can't be sent again; it is dropped");
        prefs.DeleteKey(PREF_KEY);
        return null;
    }

    public void Store(Preferences prefs) => prefs.SetString(PREF_KEY, body);

    public static void Remove(Preferences prefs) => prefs.DeleteKey(PREF_KEY);

    public override string ToString() => "pending cash-out of item " + itemName + " (" + itemValue + " cents)";
}
