/*
 * Turns the JSON body of a configuration request into the four values kept in the record, checking
 * the rest of the body on the way. Read goes through the members in a fixed order and stops at the
 * first bad one with a RequestShapeException, so a caller gets either a fully checked request or
 * an exception.
 */
using System.Text.Json;

namespace CashoutServer;

/// <summary>The members of a configuration request that decide the answer.</summary>
public sealed record RuleRequest(string Channel, string Country, string GameId, string SdkVersion)
{
    /// <summary>Reads and checks a whole configuration request body.</summary>
    /// <exception cref="RequestShapeException">The body lacks a member or has one of the wrong type.</exception>
    public static RuleRequest Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new RequestShapeException("the body must be a JSON object");
        // The results here are dropped on purpose: these members are read only so that a body
        // without them is refused.
        JsonRead.String(root, "device_id", "device_id");
        JsonRead.String(root, "idfa", "idfa");
        JsonRead.String(root, "isVPN", "isVPN");
        JsonRead.String(root, "timezone", "timezone");
        string channel = JsonRead.String(root, "channel", "channel");

        var device = JsonRead.Object(root, "device_info", "device_info");
        string country = JsonRead.String(device, "country", "device_info.country");
        // The key is looked up inside device_info, while the dotted name gives its place from the
        // root of the body.
        foreach (string key in (ReadOnlySpan<string>)["language", "brand", "model", "system", "system_ver"])
        {
            JsonRead.String(device, key, "device_info." + key);
        }

        var package = JsonRead.Object(root, "package_info", "package_info");
        JsonRead.String(package, "pn", "package_info.pn");
        JsonRead.String(package, "game_version", "package_info.game_version");
        string gameId = JsonRead.String(package, "game_id", "package_info.game_id");

        string sdkVersion = JsonRead.String(root, "sdk_version", "sdk_version");
        string timestamp = JsonRead.String(root, "timestamp", "timestamp", 20);
        // The length test is needed because All is true for an empty text. IsAsciiDigit also keeps
        // out signs, spaces and digits of other scripts.
        if (timestamp.Length == 0 || !timestamp.All(char.IsAsciiDigit)) throw new RequestShapeException("'timestamp' must be decimal digits");

        return new RuleRequest(channel, country, gameId, sdkVersion);
    }
}
