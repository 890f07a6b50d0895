using Npgsql;
using NpgsqlTypes;

namespace LogServer;

// The per-day counts on PostgreSQL: devices per day and advert kinds per day, written in the
// transaction of the records they count, their rows locked in key order as the per-hour ones are.
public sealed partial class PostgresLogStore
{
    private const string DayTablesSql = """
        CREATE TABLE IF NOT EXISTS day_devices (
            day_ms     BIGINT NOT NULL,
            device_id  TEXT NOT NULL,
            PRIMARY KEY (day_ms, device_id)
        );
        CREATE TABLE IF NOT EXISTS day_totals (
            day_ms   BIGINT PRIMARY KEY,
            devices  BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS day_kinds (
            day_ms   BIGINT NOT NULL,
            event    TEXT NOT NULL,
            kind     TEXT NOT NULL,
            records  BIGINT NOT NULL,
            PRIMARY KEY (day_ms, event, kind)
        );
        """;

    // A device another instance has just added for the day waits for that transaction and then
    // counts as seen, so each device adds to its day's total once.
    private const string DayCountsSql = """
        WITH added AS (
            INSERT INTO day_devices (day_ms, device_id)
            SELECT * FROM unnest(@dd_day, @dd_device)
            ON CONFLICT (day_ms, device_id) DO NOTHING
            RETURNING day_ms)
        INSERT INTO day_totals (day_ms, devices)
        SELECT day_ms, COUNT(*) FROM added GROUP BY day_ms ORDER BY day_ms
        ON CONFLICT (day_ms) DO UPDATE SET devices = day_totals.devices + excluded.devices;
        INSERT INTO day_kinds (day_ms, event, kind, records)
        SELECT * FROM unnest(@dk_day, @dk_event, @dk_kind, @dk_records)
        ON CONFLICT (day_ms, event, kind) DO UPDATE SET records = day_kinds.records + excluded.records;
        """;

    /// <summary>The values of <see cref="DayCountsSql"/>, which runs in the same round trip as the per-hour counts.</summary>
    private static void AddDayParameters(NpgsqlParameterCollection p, IReadOnlyList<ReceivedBatch> batches)
    {
        var days = DayRollup.Of(batches);
        p.Add(Array("dd_day", days.Devices.Select(d => d.DayMs), NpgsqlDbType.Bigint));
        p.Add(Array("dd_device", days.Devices.Select(d => d.DeviceId), NpgsqlDbType.Text));
        p.Add(Array("dk_day", days.Kinds.Select(k => k.DayMs), NpgsqlDbType.Bigint));
        p.Add(Array("dk_event", days.Kinds.Select(k => k.Event), NpgsqlDbType.Text));
        p.Add(Array("dk_kind", days.Kinds.Select(k => k.Kind), NpgsqlDbType.Text));
        p.Add(Array("dk_records", days.Kinds.Select(k => k.Records), NpgsqlDbType.Bigint));
    }

    /// <summary>Deletes the per-day counts of the days that end before <paramref name="beforeMs"/>.</summary>
    private static void TrimDays(NpgsqlConnection connection, NpgsqlTransaction transaction, long beforeMs)
    {
        using var command = new NpgsqlCommand("""
            DELETE FROM day_devices WHERE day_ms <= @last;
            DELETE FROM day_totals WHERE day_ms <= @last;
            DELETE FROM day_kinds WHERE day_ms <= @last;
            """, connection, transaction);
        command.Parameters.AddWithValue("last", beforeMs - DayRollup.DayMs);
        command.ExecuteNonQuery();
    }

    protected override (List<(long DayMs, string Event, long Records)> Records, Dictionary<long, long> Devices, List<(long DayMs, string Event, string Kind, long Records)> Kinds)
        ReadDays(long fromMs, long toMs)
    {
        using var command = _source.CreateCommand(DayRecordsSql + ";\n" + DayDevicesSql + ";\n" + DayKindsSql);
        command.Parameters.AddWithValue("from", fromMs);
        command.Parameters.AddWithValue("to", toMs);
        using var reader = command.ExecuteReader();
        return ReadDayLines(reader);
    }
}
