using System.Text.Json;

namespace CashoutServer;

/// <summary>A cash-out request as the game sends it.</summary>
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
    string AchievementJson)
{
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

        var condition = JsonRead.Object(root, "condition_info", "condition_info");
        string? version = JsonRead.StringOrNull(condition, "config_version", "condition_info.config_version");
        var achievement = JsonRead.Object(condition, "achievement", "condition_info.achievement");
        foreach (var entry in achievement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw new RequestShapeException("every 'condition_info.achievement' value must be a string");
        }

        return new ReviewRequest(gameId, pn, deviceId, amount, account, email, itemName, itemValue, version, achievement.GetRawText());
    }

    // The generated form would print the e-mail and the account into any log line that shows the request.
    public override string ToString() => $"review request for item {ItemName}";
}
