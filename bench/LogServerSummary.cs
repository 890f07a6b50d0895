/*
 * Fills an empty store with generated records and times its summary and by-day queries, first on
 * SQLite and then on PostgreSQL. Run opens the stores and Measure fills and times each of them the
 * same way. Between the two, EarlierIndex and EarlierSummary open the SQLite file directly to time
 * a plain aggregate query on the same records. Where PostgreSQL is unavailable the run ends after
 * SQLite, still with exit code 0.
 */
using System.Diagnostics;
using System.Globalization;
using LogServer;
using MergeRing.Testing;
using Microsoft.Data.Sqlite;

namespace MergeRing.Bench;

/// <summary>
/// The log server's summary over a large database (`--logserver-summary [MILLIONS]`, 10 by
/// default): the records are written through the store in groups as the server writes them
/// (20 events, 200 devices a group, spread over 30 days), then the summary is timed, median of 5,
/// on SQLite and on PostgreSQL. For SQLite the earlier servers' summary query, a scan of every
/// record, is timed on the same file for comparison.
/// </summary>
public static class LogServerSummary
{
    private const int GroupRecords = 20_000;
    /// <summary>
    /// A fixed moment anchors the generated receive times, the summary and the day range, so the
    /// figures do not depend on the date of the run.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public static int Run(IReadOnlyList<string> args)
    {
        double millions = args.Count > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        // Fractions are accepted: 0.5 gives 500,000 records.
        long records = (long)(millions * 1_000_000);
        string dir = Path.Combine(Path.GetTempPath(), "mr-bench-logsummary-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "sdklog.db");
            // The store is disposed at the end of this statement, before the direct connections
            // below open its file.
            using (var sqlite = LogStore.Open(file, TimeProvider.System)) Measure("SQLite", sqlite, records);
            EarlierIndex(file);
            Console.WriteLine($"SQLite, earlier servers' query (a scan of every record, with their index): {Median(() => EarlierSummary(file), runs: 3):F1} ms");
            // Disposed connections stay open in the pool and can hold the file, which would get in
            // the way of deleting the folder at the end.
            SqliteConnection.ClearAllPools();

            if (PostgresCluster.Unavailable() is { } unavailable)
            {
                Console.WriteLine("PostgreSQL skipped: " + unavailable);
                return 0;
            }
            using var cluster = PostgresCluster.Start(durable: true);
            using var postgres = LogStore.Open(cluster.CreateDatabase(), TimeProvider.System);
            Measure("PostgreSQL", postgres, records);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(string name, LogStore store, long records)
    {
        var fill = Stopwatch.StartNew();
        // The same seed for each call gives both databases the same devices, events and time
        // offsets.
        var random = new Random(7);
        long start = Now.AddDays(-30).ToUnixTimeMilliseconds(), span = Now.ToUnixTimeMilliseconds() - start;
        // Only whole groups are written, so a request for 50,000 records stores three groups,
        // 60,000; the printed count comes from the store itself.
        for (long written = 0; written < records; written += GroupRecords)
        {
            var batches = new List<ReceivedBatch>();
            // Multiplying before dividing keeps the integer arithmetic exact enough to spread the
            // groups evenly. With 10 million records there are 500 groups, each received 86.4
            // minutes after the one before, and the last falls short of Now.
            long received = start + span * written / records;
            for (int b = 0; b < GroupRecords / 100; b++)
            {
                string device = "device-" + random.Next(100_000).ToString(CultureInfo.InvariantCulture);
                var batch = new List<LogRecord>(100);
                for (int r = 0; r < 100; r++)
                {
                    batch.Add(new LogRecord("event_" + random.Next(20).ToString("D2", CultureInfo.InvariantCulture), device, device + "_1_7", r, received / 1000 - random.Next(60),
                        "{\"value\":\"{\\\"passTime\\\":\\\"" + r.ToString(CultureInfo.InvariantCulture) + "\\\"}\",\"gameName\":\"mergering\",\"platform\":\"android\"}"));
                }
                batches.Add(new ReceivedBatch(batch, received));
            }
            store.Write(batches);
        }
        double fillSeconds = fill.Elapsed.TotalSeconds;
        // This first call is outside the timing and supplies the printed counts; Median then runs
        // the query again for the figure.
        var lines = store.Summary(Now);
        Console.WriteLine($"{name}: {store.Count():N0} records written in {fillSeconds:F0} s ({records / fillSeconds:F0}/s); summary of {lines.Count} events, {lines.Sum(l => l.Devices):N0} event-devices: {Median(() => store.Summary(Now)):F1} ms");
        var today = DateOnly.FromDateTime(Now.UtcDateTime);
        // Both ends count: 89 days back through today makes 90 days, of which the records cover
        // only about the last 30.
        var days = store.Days(today.AddDays(-89), today);
        Console.WriteLine($"{name}: figures by day over 90 days ({days.Count} days, {days.Sum(d => d.Devices):N0} day-devices): {Median(() => store.Days(today.AddDays(-89), today)):F1} ms");
    }

    private static void EarlierIndex(string file)
    {
        using var connection = new SqliteConnection($"Data Source={file}");
        connection.Open();
        using var command = connection.CreateCommand();
        // Added only after the store has been filled and timed, so the index does not weigh on the
        // store's own figures.
        command.CommandText = "CREATE INDEX IF NOT EXISTS records_event ON records (event, received_ms);";
        command.ExecuteNonQuery();
    }

    private static void EarlierSummary(string file)
    {
        using var connection = new SqliteConnection($"Data Source={file}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT event, COUNT(*), COUNT(DISTINCT device_id), SUM(received_ms > $since), MAX(client_ts)
            FROM records GROUP BY event ORDER BY event;
            """;
        // The comparison yields 0 or 1 in SQLite, so its SUM counts the records received in the
        // hour before Now.
        command.Parameters.AddWithValue("$since", Now.AddHours(-1).ToUnixTimeMilliseconds());
        using var reader = command.ExecuteReader();
        // Rows are produced as they are read, so the reader is drained to time the whole query.
        while (reader.Read()) { }
    }

    private static double Median(Action run, int runs = 5)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With an odd number of runs this is the middle time: index 2 of 5, or 1 of 3.
        return times[runs / 2];
    }
}
