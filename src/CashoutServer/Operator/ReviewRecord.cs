using System.Text.Json;

namespace CashoutServer.Operator;

/// <summary>Everything stored for one review, as the console shows it.</summary>
public sealed record ReviewRecord(
    string ReviewId, string State, long CreatedAtMs, long? UpdatedAtMs, string GameId, string PackageName, string DeviceId,
    string ItemName, int ItemValue, int Amount, string Email, string PaypalAccount, string? ConfigVersion,
    string AchievementJson, string? RejectReason, string? PayoutReference, string? Channel = null, string? Country = null)
{
    /// <summary>The counters the game sent, in the order sent ("FX_SDK_level_up-1" → "12").</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Counters
    {
        get
        {
            var list = new List<KeyValuePair<string, string>>();
            try
            {
                using var doc = JsonDocument.Parse(AchievementJson);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return list;
                foreach (var p in doc.RootElement.EnumerateObject()) list.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
            }
            catch (JsonException)
            {
                // Stored by an older server in another shape: shown as nothing rather than failing the page.
            }
            return list;
        }
    }

    /// <summary>A counter's whole-number value by its short name ("level_up"), whatever prefix and type digit it was sent with.</summary>
    public long? Counter(string name)
    {
        foreach (var (key, value) in Counters)
        {
            if (ShortName(key) == name && long.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n)) return n;
        }
        return null;
    }

    /// <summary>"FX_SDK_level_up-1" → "level_up".</summary>
    public static string ShortName(string key)
    {
        string name = key.StartsWith("FX_SDK_", StringComparison.Ordinal) ? key["FX_SDK_".Length..] : key;
        int dash = name.LastIndexOf('-');
        return dash > 0 && dash == name.Length - 2 && char.IsAsciiDigit(name[^1]) ? name[..dash] : name;
    }

    public bool Counts => State != ReviewStore.Rejected;
}
