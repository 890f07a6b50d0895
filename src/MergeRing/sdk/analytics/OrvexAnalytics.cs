using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace OrvexNS;

/// <summary>
/// The analytics queue and its sender. Records may be queued from any thread; the sender runs
/// once per frame on the main thread and posts batches of at most 100 records to the log endpoint,
/// each batch with up to three attempts. A batch that fails every attempt is dropped.
/// </summary>
public sealed class OrvexAnalytics
{
    public const float COOL_DOWN = 5f;
    public const int SEND_RETRY_TIMES = 3;
    public const int SEND_RETRY_INTERVAL = 5;

    public readonly ConcurrentQueue<OrvexLogItem> queues = new();
    public readonly int maxQueueSize = 1000;
    public readonly int maxBatchSize = 100;

    /// <summary>Seconds until the next sender check; 3 at start, so the first upload comes 3 seconds after start-up.</summary>
    public float sendCoolDown = 3f;

    // Both addresses and the region choice change together, from the main thread or from the
    // thread that started the embedded log server; a sender step reads one consistent value.
    private sealed record Endpoints(string Global, string China, bool Chn)
    {
        public string Post => Chn ? China : Global;
    }

    private volatile Endpoints endpoints = new("", "", false);

    /// <summary>Where the next batch goes: the global endpoint, or the China-region one after <see cref="SetChn"/>; empty until one is known.</summary>
    public string postUrl => endpoints.Post;

    public string chnPostUrl => endpoints.China;

    private readonly StringBuilder body = new(16 * 1024);

    /// <summary>The sender of the current session, made on first use (from any of its threads, once).</summary>
    public static OrvexAnalytics instance => Runtime.Current.Services.Get<OrvexAnalytics>();

    /// <summary>The sender of <paramref name="runtime"/>'s session.</summary>
    public static OrvexAnalytics Of(Runtime runtime) => runtime.Services.Get<OrvexAnalytics>();

    /// <summary>
    /// Points uploads at whole endpoint addresses such as http://127.0.0.1:5090/logstores/sdklog/track.
    /// May come after start-up (an embedded server that started in the background); until an
    /// address is known, records wait in the queue.
    /// </summary>
    public static void SetEndpoints(string global, string china) => instance.SetEndpointsOf(global, china);

    /// <summary>Points this sender's uploads at <paramref name="global"/> and <paramref name="china"/>; safe from any thread.</summary>
    public void SetEndpointsOf(string global, string china)
    {
        Endpoints seen, next;
        do
        {
            seen = endpoints;
            next = seen with { Global = global, China = china };
        }
        while (Interlocked.CompareExchange(ref endpoints, next, seen) != seen);
    }

    /// <summary>Queues the record unless 1000 are waiting; then it is dropped and the answer is false.</summary>
    public bool AddLog(OrvexLogItem item)
    {
        // The check and the insertion are separate steps: concurrent producers may overshoot by a few.
        if (queues.Count >= maxQueueSize) return false;
        queues.Enqueue(item);
        return true;
    }

    /// <summary>Sends every later batch to the China-region endpoint.</summary>
    public void SetChn()
    {
        Endpoints seen;
        do seen = endpoints;
        while (Interlocked.CompareExchange(ref endpoints, seen with { Chn = true }, seen) != seen);
    }

    /// <summary>
    /// Takes up to <see cref="maxBatchSize"/> records from the front of the queue and writes the
    /// upload body {"__logs__": [...]} with each record's map in queue order; pure ASCII.
    /// </summary>
    internal string BuildBatchBody(out int count)
    {
        count = 0;
        body.Clear().Append("{\"__logs__\":[");
        while (count < maxBatchSize && queues.TryDequeue(out var item))
        {
            if (count > 0) body.Append(',');
            OrvexJson.AppendObject(body, item.ToMap()!);
            count++;
        }
        body.Append("]}");
        return body.ToString();
    }

    /// <summary>The per-frame sender step, run by the SDK object after start-up.</summary>
    public void UpdateSend(Component mono)
    {
        if (sendCoolDown < 0)
        {
            if (!queues.IsEmpty && postUrl.Length > 0 && OrvexBase.IsNetworkOk()) SendBatch(mono);
            sendCoolDown = COOL_DOWN;
        }
        else
        {
            sendCoolDown -= mono.Runtime.Time.DeltaTime;
        }
    }

    private void SendBatch(Component mono)
    {
        string text = BuildBatchBody(out int count);
        string length = text.Length.ToString(CultureInfo.InvariantCulture);
        string url = postUrl;
        if (OrvexBase.debug) OrvexBase.Log(url + " " + text + " " + length);

        var bean = new HttpBean(HttpMethod.POST, url, text, new Dictionary<string, string>
        {
            ["Content-Type"] = OrvexBase.JSON_CONTENT_TYPE,
            ["x-log-apiversion"] = "0.6.0",
            ["x-log-bodyrawsize"] = length,
        });
        OrvexBase.HttpSendWithRetry(mono, bean, SEND_RETRY_TIMES, SEND_RETRY_INTERVAL,
            _ =>
            {
                OrvexBase.Log("send log success");
                return true;
            },
            (_, message) =>
            {
                OrvexBase.Log("send log fail");
                OrvexBase.DeviceWarning($"analytics: a batch of {count} records was dropped after {SEND_RETRY_TIMES} attempts ({message})");
            },
            _ => sendCoolDown = -1);
    }
}
