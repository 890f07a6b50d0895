/*
 * Setup boots a seeded headless host in a new temporary directory and makes its runtime current
 * until Cleanup, as both benchmarks reach the client through the static OrvexAnalytics.instance.
 * They share that client's queue, so Setup empties it and QueueRecord takes back out what it puts
 * in.
 */
using BenchmarkDotNet.Attributes;
using MergeRing.Engine;
using OrvexNS;

namespace MergeRing.Bench;

/// <summary>
/// The analytics client's own cost: making and queueing one record, and writing a batch body of
/// 100 records with the device fields (per record).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    private HeadlessHost host = null!;
    private Runtime.CurrentScope scope;
    private OrvexLogItem[] batch = [];
    private readonly Dictionary<string, string?> param = new() { ["unitId"] = "b-mr-reward-01", ["adtype"] = "reward" };

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mr-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new RuntimeOptions { App = new AppInfo { DataDirectory = dir, DeviceId = "bench-device" }, Seed = 7, Log = new Logger { ToConsole = false } });
        scope = host.Runtime.MakeCurrent();
        using (host.Runtime.Build()) new GameObject(host.Runtime, "Orvex").AddComponent<Orvex>();
        host.RunFrames(2);
        if (Orvex.GetStaticInfo() is null) throw new InvalidOperationException("the SDK did not start: is the packaged configuration beside the benchmark?");
        batch = Enumerable.Range(0, 100).Select(i => new OrvexLogItem("heartbeat", new Dictionary<string, string?> { ["passTime"] = i.ToString() })).ToArray();
        // Records queued during start-up would otherwise end up in the first measured batch.
        while (OrvexAnalytics.instance.queues.TryDequeue(out _)) { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scope.Dispose();
        host.Dispose();
    }

    [Benchmark(Description = "make and queue one record")]
    public bool QueueRecord()
    {
        bool queued = OrvexAnalytics.instance.AddLog(new OrvexLogItem(OrvexEvent.AD_LOAD, param));
        // Dequeuing keeps the queue from growing over the many invocations of a run.
        OrvexAnalytics.instance.queues.TryDequeue(out _);
        return queued;
    }

    /// <summary>
    /// OperationsPerInvoke divides the measured time and bytes by 100, so it must equal the length
    /// of the batch that Setup builds.
    /// </summary>
    [Benchmark(Description = "batch body, per record of 100", OperationsPerInvoke = 100)]
    public int BuildBatchBody()
    {
        var analytics = OrvexAnalytics.instance;
        foreach (var item in batch) analytics.queues.Enqueue(item);
        return analytics.BuildBatchBody(out _).Length;
    }
}
