/*
 * Starts one or more log server hosts in this process and has concurrent senders post one prebuilt
 * batch to them over and over until the time is up. Each sender waits for its answer before
 * posting again, so at most one request per sender is in flight. Answer times are kept per sender
 * and merged once all have finished; only the refusal count is shared. The exit code is 0 when
 * nothing was refused, 1 when something was, and 2 when PostgreSQL was asked for but is
 * unavailable.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using LogServer;
using MergeRing.Testing;

namespace MergeRing.Bench;

/// <summary>
/// Batches per second the log server accepts on loopback from concurrent senders, each batch
/// 100 records shaped like the game's, with the answer times' median and 99th percentile
/// (`--logserver [SECONDS] [--senders N] [--postgres [--instances N]]`; 8 senders and a SQLite
/// file by default; `--postgres` starts a throwaway PostgreSQL cluster with its safe settings and
/// spreads the senders over the instances, all on its one database).
/// </summary>
public static class LogServerThroughput
{
    public static int Run(IReadOnlyList<string> args)
    {
        double seconds = 10;
        int senders = 8;
        int instances = 1;
        bool postgres = false;
        for (int i = 0; i < args.Count; i++)
        {
            // Whatever matches no option is parsed as the number of seconds, so an unknown word,
            // or an option lacking its value, ends in a FormatException.
            if (args[i] == "--senders" && i + 1 < args.Count) senders = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--instances" && i + 1 < args.Count) instances = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--postgres") postgres = true;
            else seconds = double.Parse(args[i], CultureInfo.InvariantCulture);
        }
        if (postgres && PostgresCluster.Unavailable() is { } unavailable)
        {
            Console.Error.WriteLine("No PostgreSQL here: " + unavailable);
            return 2;
        }

        string dir = Path.Combine(Path.GetTempPath(), "mr-bench-logserver-" + Guid.NewGuid().ToString("N"));
        // Being declared outside the try, the cluster is disposed only after the finally block has
        // stopped the hosts that use its database.
        using var cluster = postgres ? PostgresCluster.Start(durable: true) : null;
        string db = cluster?.CreateDatabase() ?? Path.Combine(dir, "sdklog.db");
        // The instance count applies to PostgreSQL only; a SQLite file gets a single host.
        var hosts = Enumerable.Range(0, postgres ? instances : 1)
            .Select(_ => LogServerHost.StartAsync(new LogServerOptions { DbPath = db, ConfigureLogging = _ => { } }).GetAwaiter().GetResult()).ToList();
        var host = hosts[0];
        try
        {
            byte[] body = Encoding.ASCII.GetBytes(Body());
            // One connection per sender keeps requests from queuing in the client, which would
            // inflate the answer times, and the unlimited lifetime avoids reconnecting in mid-run.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = senders, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
            long refused = 0;
            var times = new List<double>[senders];
            var stop = Stopwatch.StartNew();
            var tasks = Enumerable.Range(0, senders).Select(s => Task.Run(async () =>
            {
                // Each task fills only its own slot, so the lists need no lock; they are read
                // after WaitAll.
                var mine = times[s] = new List<double>();
                // The time is checked only between requests. One in flight at the deadline still
                // completes and counts, which is why the rates divide by the elapsed time taken
                // after the last sender ends.
                while (stop.Elapsed.TotalSeconds < seconds)
                {
                    long start = Stopwatch.GetTimestamp();
                    // Senders are dealt out in turn: 8 over 3 instances gives 3, 3 and 2.
                    using var request = new HttpRequestMessage(HttpMethod.Post, hosts[s % hosts.Count].TrackUrl) { Content = new ByteArrayContent(body) };
                    request.Headers.Add("x-log-apiversion", "0.6.0");
                    request.Headers.Add("x-log-bodyrawsize", body.Length.ToString(CultureInfo.InvariantCulture));
                    using var response = await http.SendAsync(request);
                    if (response.StatusCode == HttpStatusCode.OK) mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    else Interlocked.Increment(ref refused);
                }
            })).ToArray();
            Task.WaitAll(tasks);
            double elapsed = stop.Elapsed.TotalSeconds;
            var all = times.SelectMany(t => t).Order().ToArray();
            long accepted = all.Length;
            // Takes the sorted time at p times the count, rounded down: with 250 answers p50 is
            // index 125 and p99 index 247. The cap keeps p = 1 inside the array.
            double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
            Console.WriteLine($"log server: {accepted / elapsed:F0} batches/s accepted ({accepted / elapsed * 100:F0} records/s), p50 {Percentile(0.5):F1} ms, p99 {Percentile(0.99):F1} ms, {refused} refused, {senders} senders, {hosts.Count} instance(s) on {(postgres ? "PostgreSQL" : "SQLite")}, {body.Length} bytes per batch, {elapsed:F1} s; stored {host.Store.Count()} records");
            return refused == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var h in hosts) h.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // With PostgreSQL this folder may never have been created; the resulting
            // DirectoryNotFoundException is an IOException, so it is swallowed too.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds 100 records that differ only in passTime and logIndex, both 0 to 99. The value field
    /// is itself JSON held in a string, hence the doubled escaping.
    /// </summary>
    private static string Body()
    {
        var text = new StringBuilder("{\"__logs__\":[");
        for (int i = 0; i < 100; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"value\":\"{\\\"passTime\\\":\\\"").Append(i).Append("\\\"}\",\"ev\":\"heartbeat\",\"clientTs\":\"1777636800\",\"logIndex\":\"").Append(i)
                .Append("\",\"gameName\":\"mergering\",\"deviceId\":\"bench-device\",\"package\":\"com.mergering.game\",\"platform\":\"android\",\"idfa\":\"18694e7f-eb2b-454a-9c92-5a28362e4c49\",\"androidId\":\"5682305d7248e296\",\"attrid\":\"1798100149293-2267712394090791920\",\"sessionId\":\"bench-device_1777636800_42\"}");
        }
        return text.Append("]}").ToString();
    }
}
