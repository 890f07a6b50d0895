using System.Text.Json;

namespace OrvexNS;

/// <summary>Where the install came from: the attribution answer reduced to four texts.</summary>
public sealed class AttributionInfo
{
    /// <summary>"Organic", or the media source of a non-organic install.</summary>
    public string? network;
    public string? campaign;

    /// <summary>The site id of a non-organic install.</summary>
    public string? adgroup;
    public string? createive;

    /// <summary>The four members in order, absent ones as empty text.</summary>
    public string ToJson() => OrvexJson.WriteObject(new Dictionary<string, string?>
    {
        ["network"] = network ?? "",
        ["campaign"] = campaign ?? "",
        ["adgroup"] = adgroup ?? "",
        ["createive"] = createive ?? "",
    });

    /// <summary>Reads a JSON object; a missing member, or one that is not text, reads as "unknow".</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static AttributionInfo FromJson(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        return new AttributionInfo
        {
            network = Member(root, "network"),
            campaign = Member(root, "campaign"),
            adgroup = Member(root, "adgroup"),
            createive = Member(root, "createive"),
        };
    }

    private static string Member(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : "unknow";

    public override string ToString() => ToJson();
}
