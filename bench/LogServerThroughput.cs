using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using LogServer;

namespace MergeRing.Bench;

/// <summary>
/// Batches per second the log server accepts on loopback from concurrent senders, each batch
/// 100 records shaped like the game's, with the answer times' median and 99th percentile
/// (`--logserver [SECONDS] [--senders N] [--db FILE|CONNECTION]`; 8 senders and a SQLite file by default).
/// </summary>
public static class LogServerThroughput
{
    public static int Run(IReadOnlyList<string> args)
    {
        double seconds = 10;
        int senders = 8;
        string? db = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--senders" && i + 1 < args.Count) senders = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--db" && i + 1 < args.Count) db = args[++i];
            else seconds = double.Parse(args[i], CultureInfo.InvariantCulture);
        }

        string dir = Path.Combine(Path.GetTempPath(), "mr-bench-logserver-" + Guid.NewGuid().ToString("N"));
        var host = LogServerHost.StartAsync(new LogServerOptions { DbPath = db ?? Path.Combine(dir, "sdklog.db"), ConfigureLogging = _ => { } }).GetAwaiter().GetResult();
        try
        {
            byte[] body = Encoding.ASCII.GetBytes(Body());
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = senders });
            long refused = 0;
            var times = new List<double>[senders];
            var stop = Stopwatch.StartNew();
            var tasks = Enumerable.Range(0, senders).Select(s => Task.Run(async () =>
            {
                var mine = times[s] = new List<double>();
                while (stop.Elapsed.TotalSeconds < seconds)
                {
                    long start = Stopwatch.GetTimestamp();
                    using var request = new HttpRequestMessage(HttpMethod.Post, host.TrackUrl) { Content = new ByteArrayContent(body) };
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
            double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
            Console.WriteLine($"log server: {accepted / elapsed:F0} batches/s accepted ({accepted / elapsed * 100:F0} records/s), p50 {Percentile(0.5):F1} ms, p99 {Percentile(0.99):F1} ms, {refused} refused, {senders} senders, {body.Length} bytes per batch, {elapsed:F1} s; stored {host.Store.Count()} records");
            return refused == 0 ? 0 : 1;
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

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
