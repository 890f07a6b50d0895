/*
 * Maps the configuration request between a flat record of strings and a JSON body with two nested
 * objects. The server's configuration endpoint passes Read to its request reader, which turns a
 * RequestShapeException into a 400 answer, then picks the answer by Channel and Country. ToJson
 * and Read name the same members separately, so a member renamed or added in one must be changed
 * in the other too.
 */
using System.Text.Json;

namespace Cashout.Protocol;

/// <summary>
/// A configuration request: the device and install asking for its configuration.
/// <see cref="ToJson"/> writes it as the game sends it; <see cref="Read"/> reads and checks it.
/// </summary>
public sealed record RuleRequest(
    string DeviceId,
    string Idfa,
    string Timezone,
    string Channel,
    string Country,
    string Language,
    string Model,
    string SystemVersion,
    string PackageName,
    string GameVersion,
    string GameId,
    string SdkVersion,
    string Timestamp)
{
    /// <summary>The body, members in the agreed order; "isVPN", "brand" and "system" are fixed texts.</summary>
    public string ToJson() => ProtocolJson.Write(w =>
    {
        w.WriteString("device_id", DeviceId);
        w.WriteString("idfa", Idfa);
        // A JSON string rather than a boolean, because Read takes this member as a string.
        w.WriteString("isVPN", "false");
        w.WriteString("timezone", Timezone);
        w.WriteString("channel", Channel);
        w.WriteStartObject("device_info");
        w.WriteString("country", Country);
        w.WriteString("language", Language);
        w.WriteString("brand", "");
        w.WriteString("model", Model);
        w.WriteString("system", "android");
        w.WriteString("system_ver", SystemVersion);
        w.WriteEndObject();
        w.WriteStartObject("package_info");
        w.WriteString("pn", PackageName);
        w.WriteString("game_version", GameVersion);
        w.WriteString("game_id", GameId);
        w.WriteEndObject();
        // Written after package_info is closed, since Read looks for this member and the timestamp
        // on the root.
        w.WriteString("sdk_version", SdkVersion);
        w.WriteString("timestamp", Timestamp);
    });

    /// <summary>Reads and checks a whole configuration request body.</summary>
    /// <exception cref="RequestShapeException">The body lacks a member or has one of the wrong type.</exception>
    public static RuleRequest Read(JsonElement root)
    {
        // Checked before any member look-up, so that a body such as [] or 5 ends in the exception
        // the endpoint catches.
        if (root.ValueKind != JsonValueKind.Object) throw new RequestShapeException("the body must be a JSON object");
        string deviceId = JsonRead.String(root, "device_id", "device_id");
        string idfa = JsonRead.String(root, "idfa", "idfa");
        // The result is dropped: the member must be present as a string, but its value is not
        // kept, so ToJson on the record read writes "false" whatever came in. The same goes for
        // brand and system below, with their own fixed texts.
        JsonRead.String(root, "isVPN", "isVPN");
        string timezone = JsonRead.String(root, "timezone", "timezone");
        string channel = JsonRead.String(root, "channel", "channel");

        var device = JsonRead.Object(root, "device_info", "device_info");
        // The look-up uses the short name inside the nested object; the dotted path tells an error
        // message which member is meant.
        string country = JsonRead.String(device, "country", "device_info.country");
        string language = JsonRead.String(device, "language", "device_info.language");
        JsonRead.String(device, "brand", "device_info.brand");
        string model = JsonRead.String(device, "model", "device_info.model");
        JsonRead.String(device, "system", "device_info.system");
        string systemVersion = JsonRead.String(device, "system_ver", "device_info.system_ver");

        var package = JsonRead.Object(root, "package_info", "package_info");
        string pn = JsonRead.String(package, "pn", "package_info.pn");
        string gameVersion = JsonRead.String(package, "game_version", "package_info.game_version");
        string gameId = JsonRead.String(package, "game_id", "package_info.game_id");

        string sdkVersion = JsonRead.String(root, "sdk_version", "sdk_version");
        string timestamp = JsonRead.String(root, "timestamp", "timestamp", 20);
        // All is true for an empty string, hence the separate length test. "1700" passes and stays
        // text, while "-5", "1.5" and digits of other scripts are refused.
        if (timestamp.Length == 0 || !timestamp.All(char.IsAsciiDigit)) throw new RequestShapeException("'timestamp' must be decimal digits");

        // The arguments are positional and all strings, so two swapped ones would still compile;
        // keep them in the record's order.
        return new RuleRequest(deviceId, idfa, timezone, channel, country, language, model, systemVersion, pn, gameVersion, gameId, sdkVersion, timestamp);
    }
}
