namespace LogServer;

/// <summary>
/// What a group of batches adds to the running counts the summary is served from: records and the
/// newest client time per event and hour, records per event and minute (for the last hour), and
/// the newest receipt per event and device. Entries come sorted by key, so that every writer, in
/// this process or another instance, takes the counters' row locks in the same order.
/// </summary>
public sealed class Rollup
{
    public const long HourMs = 3_600_000;
    public const long MinuteMs = 60_000;

    /// <summary>How long per-minute counts are kept: the summary's last hour and a margin.</summary>
    public const long MinutesKeptMs = 2 * HourMs;

    public readonly record struct HourCount(string Event, long HourMs, long Records, long? NewestClientTs);
    public readonly record struct MinuteCount(string Event, long MinuteMs, long Records);
    public readonly record struct DeviceSeen(string Event, string DeviceId, long LastMs);

    private Rollup(List<HourCount> hours, List<MinuteCount> minutes, List<DeviceSeen> devices)
    {
        Hours = hours;
        Minutes = minutes;
        Devices = devices;
    }

    public IReadOnlyList<HourCount> Hours { get; }
    public IReadOnlyList<MinuteCount> Minutes { get; }
    public IReadOnlyList<DeviceSeen> Devices { get; }

    public static long HourOf(long receivedMs) => receivedMs - Modulo(receivedMs, HourMs);
    public static long MinuteOf(long receivedMs) => receivedMs - Modulo(receivedMs, MinuteMs);

    public static Rollup Of(IReadOnlyList<ReceivedBatch> batches)
    {
        var hours = new Dictionary<(string, long), (long Records, long? Newest)>();
        var minutes = new Dictionary<(string, long), long>();
        var devices = new Dictionary<(string, string), long>();
        foreach (var batch in batches)
        {
            long hour = HourOf(batch.ReceivedMs), minute = MinuteOf(batch.ReceivedMs);
            foreach (var record in batch.Records)
            {
                var hourKey = (record.Event, hour);
                var (count, newest) = hours.GetValueOrDefault(hourKey);
                hours[hourKey] = (count + 1, Max(newest, record.ClientTs));
                var minuteKey = (record.Event, minute);
                minutes[minuteKey] = minutes.GetValueOrDefault(minuteKey) + 1;
                if (record.DeviceId is { } device)
                {
                    var deviceKey = (record.Event, device);
                    devices[deviceKey] = Math.Max(devices.GetValueOrDefault(deviceKey, long.MinValue), batch.ReceivedMs);
                }
            }
        }
        var hourList = hours.Select(p => new HourCount(p.Key.Item1, p.Key.Item2, p.Value.Records, p.Value.Newest)).ToList();
        hourList.Sort((a, b) => Compare(a.Event, a.HourMs, b.Event, b.HourMs));
        var minuteList = minutes.Select(p => new MinuteCount(p.Key.Item1, p.Key.Item2, p.Value)).ToList();
        minuteList.Sort((a, b) => Compare(a.Event, a.MinuteMs, b.Event, b.MinuteMs));
        var deviceList = devices.Select(p => new DeviceSeen(p.Key.Item1, p.Key.Item2, p.Value)).ToList();
        deviceList.Sort((a, b) => string.CompareOrdinal(a.Event, b.Event) is var c and not 0 ? c : string.CompareOrdinal(a.DeviceId, b.DeviceId));
        return new Rollup(hourList, minuteList, deviceList);
    }

    private static int Compare(string eventA, long a, string eventB, long b) =>
        string.CompareOrdinal(eventA, eventB) is var c and not 0 ? c : a.CompareTo(b);

    private static long? Max(long? a, long? b) => a is null ? b : b is null ? a : Math.Max(a.Value, b.Value);

    private static long Modulo(long value, long unit) => ((value % unit) + unit) % unit;
}
