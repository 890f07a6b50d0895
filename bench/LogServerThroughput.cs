using System.Diagnostics;
using System.Net;
using System.Text;
using LogServer;

namespace MergeRing.Bench;

/// <summary>
/// Batches per second the log server accepts on loopback from 8 concurrent senders, each batch
/// 100 records shaped like the game's (`--logserver [SECONDS]`).
/// </summary>
public static class LogServerThroughput
{
    public static int Run(double seconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mr-bench-logserver-" + Guid.NewGuid().ToString("N"));
        var host = LogServerHost.StartAsync(new LogServerOptions { DbPath = Path.Combine(dir, "sdklog.db"), ConfigureLogging = _ => { } }).GetAwaiter().GetResult();
        try
        {
            byte[] body = Encoding.ASCII.GetBytes(Body());
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 });
            long accepted = 0, refused = 0;
            var stop = Stopwatch.StartNew();
            var senders = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                while (stop.Elapsed.TotalSeconds < seconds)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, host.TrackUrl) { Content = new ByteArrayContent(body) };
                    request.Headers.Add("x-log-apiversion", "0.6.0");
                    request.Headers.Add("x-log-bodyrawsize", body.Length.ToString());
                    using var response = await http.SendAsync(request);
                    if (response.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref accepted);
                    else Interlocked.Increment(ref refused);
                }
            })).ToArray();
            Task.WaitAll(senders);
            double elapsed = stop.Elapsed.TotalSeconds;
            Console.WriteLine($"log server: {accepted / elapsed:F0} batches/s accepted ({accepted / elapsed * 100:F0} records/s), {refused} refused, 8 senders, {body.Length} bytes per batch, {elapsed:F1} s; stored {host.Store.Count()} records");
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
