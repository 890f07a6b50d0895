/*
 * Keeps per-day tables in step with the records: the devices of a day, their number, and the
 * records per event and kind. The constructor calls CreateDayTables, Write calls AddDays and
 * TrimChunk calls TrimDays. The last two run on _writer in their caller's transaction and under
 * its _writeGate, so a rollback takes these counts back together with the records. ReadDays opens
 * a connection of its own and needs no gate.
 */
using Microsoft.Data.Sqlite;

namespace LogServer;

// The per-day counts on SQLite: devices per day and advert kinds per day, written in the
// transaction of the records they count.
public sealed partial class SqliteLogStore
{
    /// <summary>
    /// day_devices is what lets a device's second sighting on a day be recognised; day_totals holds
    /// the resulting number, so it need not be counted again.
    /// </summary>
    private const string DayTablesSql = """
        CREATE TABLE IF NOT EXISTS day_devices (
            day_ms     INTEGER NOT NULL,
            device_id  TEXT NOT NULL,
            PRIMARY KEY (day_ms, device_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS day_totals (
            day_ms   INTEGER PRIMARY KEY,
            devices  INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS day_kinds (
            day_ms   INTEGER NOT NULL,
            event    TEXT NOT NULL,
            kind     TEXT NOT NULL,
            records  INTEGER NOT NULL,
            PRIMARY KEY (day_ms, event, kind)
        ) WITHOUT ROWID;
        """;

    private void CreateDayTables() => Execute(DayTablesSql);

    private void AddDays(SqliteTransaction transaction, IReadOnlyList<ReceivedBatch> batches)
    {
        var days = DayRollup.Of(batches);
        var newDevices = new SortedDictionary<long, long>();
        using (var device = DayCommand(transaction, "INSERT OR IGNORE INTO day_devices (day_ms, device_id) VALUES ($day, $device);", "$day", "$device"))
        {
            foreach (var seen in days.Devices)
            {
                // The insert changes one row for a device new to that day and none for a known
                // one. Two new devices and one known one therefore add 2 to the day's total.
                if (Run(device, seen.DayMs, seen.DeviceId) == 1) newDevices[seen.DayMs] = newDevices.GetValueOrDefault(seen.DayMs) + 1;
            }
        }
        using (var totals = DayCommand(transaction, """
            INSERT INTO day_totals (day_ms, devices) VALUES ($day, $devices)
            ON CONFLICT (day_ms) DO UPDATE SET devices = devices + excluded.devices;
            """, "$day", "$devices"))
        {
            foreach (var (day, count) in newDevices) Run(totals, day, count);
        }
        using var kinds = DayCommand(transaction, """
            INSERT INTO day_kinds (day_ms, event, kind, records) VALUES ($day, $event, $kind, $records)
            ON CONFLICT (day_ms, event, kind) DO UPDATE SET records = records + excluded.records;
            """, "$day", "$event", "$kind", "$records");
        foreach (var kind in days.Kinds) Run(kinds, kind.DayMs, kind.Event, kind.Kind, kind.Records);
    }

    /// <summary>Deletes the per-day counts of the days that end before <paramref name="beforeMs"/>.</summary>
    private void TrimDays(SqliteTransaction transaction, long beforeMs)
    {
        using var command = DayCommand(transaction, """
            DELETE FROM day_devices WHERE day_ms <= $last;
            DELETE FROM day_totals WHERE day_ms <= $last;
            DELETE FROM day_kinds WHERE day_ms <= $last;
            """, "$last");
        // A day starting at D runs to D + DayMs, so D <= beforeMs - DayMs selects days that are
        // wholly over; the day that beforeMs falls inside is kept.
        Run(command, beforeMs - DayRollup.DayMs);
    }

    protected override (List<(long DayMs, string Event, long Records)> Records, Dictionary<long, long> Devices, List<(long DayMs, string Event, string Kind, long Records)> Kinds)
        ReadDays(long fromMs, long toMs)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = DayRecordsSql + ";\n" + DayDevicesSql + ";\n" + DayKindsSql + ";";
        command.Parameters.AddWithValue("@from", fromMs);
        command.Parameters.AddWithValue("@to", toMs);
        using var reader = command.ExecuteReader();
        return ReadDayLines(reader);
    }

    /// <summary>
    /// Names must be listed in the order in which Run receives the values, because Run fills
    /// parameters by position. The caller disposes the command.
    /// </summary>
    private SqliteCommand DayCommand(SqliteTransaction transaction, string sql, params string[] parameters)
    {
        var command = _writer.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (string name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }
}
