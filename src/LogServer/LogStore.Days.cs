namespace LogServer;

/// <summary>One event's records on one day, with the advert events' records per advert kind.</summary>
public sealed record EventDay(string Event, long Records, IReadOnlyDictionary<string, long> Kinds);

/// <summary>One UTC day of receipt: the devices seen that day (each once) and the records per event.</summary>
public sealed record DaySummary(DateOnly Day, long Devices, IReadOnlyList<EventDay> Events);

public abstract partial class LogStore
{
    /// <summary>
    /// The UTC days of receipt from <paramref name="first"/> to <paramref name="last"/> that hold
    /// anything, oldest first, events by name (ordinal). Records per event come from the per-hour
    /// counts; devices and advert kinds from the per-day counts kept with them (<see cref="DayRollup"/>).
    /// </summary>
    public List<DaySummary> Days(DateOnly first, DateOnly last)
    {
        long fromMs = DayStartMs(first), toMs = DayStartMs(last) + DayRollup.DayMs;
        var (records, devices, kinds) = ReadDays(fromMs, toMs);
        var days = new SortedDictionary<long, SortedDictionary<string, (long Records, SortedDictionary<string, long> Kinds)>>();
        SortedDictionary<string, (long, SortedDictionary<string, long>)> Day(long dayMs)
        {
            if (!days.TryGetValue(dayMs, out var events)) days[dayMs] = events = new(StringComparer.Ordinal);
            return events;
        }
        foreach (var (dayMs, ev, count) in records)
        {
            var events = Day(dayMs);
            var (n, k) = events.GetValueOrDefault(ev, (0, new SortedDictionary<string, long>(StringComparer.Ordinal)));
            events[ev] = (n + count, k);
        }
        foreach (var (dayMs, ev, kind, count) in kinds)
        {
            if (Day(dayMs).TryGetValue(ev, out var entry)) entry.Item2[kind] = entry.Item2.GetValueOrDefault(kind) + count;
        }
        // A day whose records retention has taken shows nothing, even before its devices go with the whole day.
        return days.Where(d => d.Value.Count > 0)
            .Select(d => new DaySummary(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(d.Key).UtcDateTime), devices.GetValueOrDefault(d.Key),
                d.Value.Select(e => new EventDay(e.Key, e.Value.Item1, e.Value.Item2)).ToList()))
            .ToList();
    }

    public static long DayStartMs(DateOnly day) => new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>Per-hour records summed by day, devices per day and advert kinds per day, for the days starting in [from, to).</summary>
    protected abstract (List<(long DayMs, string Event, long Records)> Records, Dictionary<long, long> Devices, List<(long DayMs, string Event, string Kind, long Records)> Kinds)
        ReadDays(long fromMs, long toMs);

    // The same text on both databases; whole hours never straddle a UTC day.
    protected const string DayRecordsSql = """
        SELECT hour_ms - (hour_ms % 86400000), event, CAST(SUM(records) AS BIGINT) FROM event_hours
        WHERE hour_ms >= @from AND hour_ms < @to GROUP BY 1, 2
        """;

    protected const string DayDevicesSql = "SELECT day_ms, devices FROM day_totals WHERE day_ms >= @from AND day_ms < @to";

    protected const string DayKindsSql = "SELECT day_ms, event, kind, records FROM day_kinds WHERE day_ms >= @from AND day_ms < @to";

    protected static (List<(long, string, long)>, Dictionary<long, long>, List<(long, string, string, long)>) ReadDayLines(System.Data.Common.DbDataReader reader)
    {
        var records = new List<(long, string, long)>();
        while (reader.Read()) records.Add((reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        reader.NextResult();
        var devices = new Dictionary<long, long>();
        while (reader.Read()) devices[reader.GetInt64(0)] = reader.GetInt64(1);
        reader.NextResult();
        var kinds = new List<(long, string, string, long)>();
        while (reader.Read()) kinds.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        return (records, devices, kinds);
    }
}
