using System.Text.Json;

namespace LogServer;

/// <summary>
/// What a group of batches adds to the per-day counts the by-day summary is read from, beside the
/// per-hour ones of <see cref="Rollup"/>: which devices were seen on which UTC day of receipt (so
/// that a day's active devices are counted once each, however many instances saw them), and the
/// advert events split by advert kind. Entries come sorted by key, so that writers take the
/// counters' row locks in one order.
/// </summary>
public sealed class DayRollup
{
    public const long DayMs = 24 * Rollup.HourMs;

    /// <summary>The advert kinds the game names in "adtype"; any other text counts as "other", so that uploads cannot grow the table.</summary>
    public static readonly IReadOnlySet<string> AdKinds = new HashSet<string>(StringComparer.Ordinal) { "reward", "interstitial", "banner" };

    public const string OtherKind = "other";

    // "adtype":"KIND" inside the JSON text of "value", itself a JSON string: adtype\":\"KIND\"
    private const string WrittenAdtype = "adtype\\\":\\\"";
    private static readonly string[] WrittenKinds = ["reward\\\"", "interstitial\\\"", "banner\\\""];

    public readonly record struct DeviceDay(long DayMs, string DeviceId);
    public readonly record struct KindCount(long DayMs, string Event, string Kind, long Records);

    private DayRollup(List<DeviceDay> devices, List<KindCount> kinds)
    {
        Devices = devices;
        Kinds = kinds;
    }

    public IReadOnlyList<DeviceDay> Devices { get; }
    public IReadOnlyList<KindCount> Kinds { get; }

    public static long DayOf(long receivedMs) => receivedMs - (((receivedMs % DayMs) + DayMs) % DayMs);

    public static DayRollup Of(IReadOnlyList<ReceivedBatch> batches)
    {
        var devices = new HashSet<DeviceDay>();
        var kinds = new Dictionary<(long, string, string), long>();
        foreach (var batch in batches)
        {
            long day = DayOf(batch.ReceivedMs);
            foreach (var record in batch.Records)
            {
                if (!string.IsNullOrEmpty(record.DeviceId)) devices.Add(new DeviceDay(day, record.DeviceId));
                if (KindOf(record) is { } kind)
                {
                    var key = (day, record.Event, kind);
                    kinds[key] = kinds.GetValueOrDefault(key) + 1;
                }
            }
        }
        var deviceList = devices.ToList();
        deviceList.Sort((a, b) => a.DayMs != b.DayMs ? a.DayMs.CompareTo(b.DayMs) : string.CompareOrdinal(a.DeviceId, b.DeviceId));
        var kindList = kinds.Select(p => new KindCount(p.Key.Item1, p.Key.Item2, p.Key.Item3, p.Value)).ToList();
        kindList.Sort((a, b) => a.DayMs != b.DayMs ? a.DayMs.CompareTo(b.DayMs)
            : string.CompareOrdinal(a.Event, b.Event) is var c and not 0 ? c : string.CompareOrdinal(a.Kind, b.Kind));
        return new DayRollup(deviceList, kindList);
    }

    /// <summary>
    /// The advert kind of an advert event ("ad_show", "ad_click", "ad_load", "ad_load_fail"): its
    /// parameter "adtype", read from the parameters' JSON text under "value"; null for other events.
    /// </summary>
    public static string? KindOf(LogRecord record)
    {
        if (!record.Event.StartsWith("ad_", StringComparison.Ordinal)) return null;
        // Adverts are much of what a game sends: the parameters as the game writes them are found
        // without parsing (a few hundred nanoseconds instead of a few microseconds on the one writer).
        int at = record.OtherFields.IndexOf(WrittenAdtype, StringComparison.Ordinal);
        if (at >= 0)
        {
            var rest = record.OtherFields.AsSpan(at + WrittenAdtype.Length);
            foreach (string kind in WrittenKinds)
            {
                if (rest.StartsWith(kind, StringComparison.Ordinal)) return kind[..^2];
            }
        }
        try
        {
            using var fields = JsonDocument.Parse(record.OtherFields);
            if (!fields.RootElement.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.String) return OtherKind;
            using var parameters = JsonDocument.Parse(value.GetString()!);
            if (parameters.RootElement.ValueKind == JsonValueKind.Object
                && parameters.RootElement.TryGetProperty("adtype", out var adtype) && adtype.ValueKind == JsonValueKind.String
                && adtype.GetString() is { } text && AdKinds.Contains(text))
            {
                return text;
            }
            return OtherKind;
        }
        catch (JsonException)
        {
            return OtherKind;
        }
    }
}
