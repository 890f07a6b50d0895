using System.Text.Json;

namespace Cashout.Protocol;

/// <summary>
/// A cash-out ("review") request: who asks, for which item, with which balance and counters.
/// <see cref="ToJson"/> writes it as the game sends it; <see cref="Read"/> reads and checks it.
/// </summary>
public sealed record ReviewRequest(
    string GameId,
    string PackageName,
    string DeviceId,
    int Amount,
    string PaypalAccount,
    string Email,
    string ItemName,
    int ItemValue,
    string? ConfigVersion,
    IReadOnlyList<KeyValuePair<string, string>> Achievement,
    string? IdempotencyKey = null)
{
    /// <summary>
    /// The shape of an idempotency key: 16 to 64 letters, digits, '-' or '_'. The game makes one per
    /// cash-out and sends it again with every retry of that cash-out, so the server can answer a
    /// repeat with the first review instead of storing a second one.
    /// </summary>
    public static bool IsIdempotencyKey(string key)
    {
        if (key.Length is < 16 or > 64) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>The body, members in the agreed order.</summary>
    public string ToJson() => ProtocolJson.Write(w =>
    {
        w.WriteString("game_id", GameId);
        w.WriteString("pn", PackageName);
        w.WriteString("device_id", DeviceId);
        w.WriteStartObject("cash_info");
        w.WriteNumber("amount", Amount);
        w.WriteString("paypal_account", PaypalAccount);
        w.WriteString("email", Email);
        w.WriteString("item_name", ItemName);
        w.WriteNumber("item_value", ItemValue);
        w.WriteEndObject();
        w.WriteStartObject("condition_info");
        w.WriteString("config_version", ConfigVersion);
        w.WriteStartObject("achievement");
        foreach (var (key, value) in Achievement) w.WriteString(key, value);
        w.WriteEndObject();
        w.WriteEndObject();
        // Added after the first clients shipped: servers that predate it ignore it, and it is
        // left out when absent so that older bodies stay byte-for-byte what they were.
        if (IdempotencyKey is not null) w.WriteString("idempotency_key", IdempotencyKey);
    });

    /// <summary>The counters as one JSON object, in the order sent.</summary>
    public string AchievementJson() => ProtocolJson.Write(Achievement);

    /// <summary>Reads and checks a whole review request body.</summary>
    /// <exception cref="RequestShapeException">The body lacks a member or has one of the wrong type.</exception>
    public static ReviewRequest Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new RequestShapeException("the body must be a JSON object");
        string gameId = JsonRead.String(root, "game_id", "game_id");
        string pn = JsonRead.String(root, "pn", "pn");
        string deviceId = JsonRead.String(root, "device_id", "device_id");

        var cash = JsonRead.Object(root, "cash_info", "cash_info");
        int amount = JsonRead.Int32(cash, "amount", "cash_info.amount");
        string account = JsonRead.String(cash, "paypal_account", "cash_info.paypal_account");
        string email = JsonRead.String(cash, "email", "cash_info.email");
        string itemName = JsonRead.String(cash, "item_name", "cash_info.item_name");
        int itemValue = JsonRead.Int32(cash, "item_value", "cash_info.item_value");
        // Whatever a configuration says, a negative balance or item cannot be a cash-out.
        if (amount < 0) throw new RequestShapeException("'cash_info.amount' must not be negative");
        if (itemValue < 0) throw new RequestShapeException("'cash_info.item_value' must not be negative");

        var condition = JsonRead.Object(root, "condition_info", "condition_info");
        string? version = JsonRead.StringOrNull(condition, "config_version", "condition_info.config_version");
        var achievement = JsonRead.Object(condition, "achievement", "condition_info.achievement");
        var counters = new List<KeyValuePair<string, string>>();
        foreach (var entry in achievement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw new RequestShapeException("every 'condition_info.achievement' value must be a string");
            counters.Add(new(entry.Name, JsonRead.String(achievement, entry.Name, "condition_info.achievement", 64 * 1024)));
        }

        string? key = null;
        if (root.TryGetProperty("idempotency_key", out var keyElement) && keyElement.ValueKind != JsonValueKind.Null)
        {
            key = JsonRead.String(root, "idempotency_key", "idempotency_key", 64);
            if (!IsIdempotencyKey(key))
                throw new RequestShapeException("'idempotency_key' must be 16 to 64 letters, digits, '-' or '_'");
        }

        return new ReviewRequest(gameId, pn, deviceId, amount, account, email, itemName, itemValue, version, counters, key);
    }

    // The generated form would print the e-mail and the account into any log line that shows the request.
    public override string ToString() => $"review request for item {ItemName}";
}
