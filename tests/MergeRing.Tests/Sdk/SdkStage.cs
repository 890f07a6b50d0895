using System.Text.Json.Nodes;
using LogServer;
using MergeRing.Testing;
using OrvexNS;

namespace MergeRing.Tests.Sdk;

/// <summary>A wall clock that follows the headless host's manual clock, so Unix-second timers run with the frames.</summary>
public sealed class FollowingClock(Func<double> seconds) : TimeProvider
{
    public static readonly DateTimeOffset Start = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Start.AddSeconds(seconds());
}

/// <summary>
/// The real main scene in the headless host, with the client SDK reading a configuration file of
/// the test's own, its wall clock following the manual clock, uploads going to a real log server
/// on 127.0.0.1 (unless the test names another endpoint), every log line recorded with its frame,
/// and any error raised in a frame step, routine or dispatched action failing the test.
/// </summary>
public sealed class SdkStage : IDisposable
{
    private readonly TestHost test;

    public SdkStage(JsonObject? config = null, string? endpoint = null, MediationSettings? ads = null, InstallTrackSettings? attribution = null,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalArea, float frameStep = 1f / 60f, bool startServer = true)
    {
        Dir = Path.Combine(Path.GetTempPath(), "mr-sdk-tests", Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Dir, "assets");
        Directory.CreateDirectory(Assets);
        if (config is not null) File.WriteAllText(Path.Combine(Assets, OrvexConfig.fileName), config.ToJsonString());
        test = GameTestHost.Start(dir => new AppInfo
        {
            DataDirectory = dir,
            StreamingAssetsPath = Assets,
            ProductName = GameIdentity.PRODUCT_NAME,
            PackageId = GameIdentity.PACKAGE_ID,
            DeviceId = "device-7",
            DeviceModel = "Test Model 3",
            DeviceName = "bench",
            OperatingSystem = "Linux 6.1",
            ReachabilityOverride = reachability,
            Region = "US",
        }, seed: 5, dataDirectory: Path.Combine(Dir, "data"), frameStep: frameStep);
        OrvexBase.clock = new FollowingClock(() => Host.Runtime.Time.RealTime);
        MediationSdk.settings = ads ?? new MediationSettings();
        InstallTrack.settings = attribution ?? new InstallTrackSettings();
        if (startServer) Server = LogServerHost.StartAsync(new LogServerOptions { DbPath = Path.Combine(Dir, "server.db"), ConfigureLogging = _ => { } }).GetAwaiter().GetResult();
        string url = endpoint ?? Server?.TrackUrl ?? "";
        OrvexAnalytics.SetEndpoints(url, url);
    }

    /// <summary>The packaged configuration with changes.</summary>
    public static JsonObject Packaged(Action<JsonObject>? change = null)
    {
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", OrvexConfig.fileName)))!.AsObject();
        change?.Invoke(doc);
        return doc;
    }

    /// <summary>The packaged configuration without adverts, so only the test's own records are queued.</summary>
    public static JsonObject NoAdverts(Action<JsonObject>? change = null) => Packaged(doc =>
    {
        doc.Remove("androidTopOnAppid");
        change?.Invoke(doc);
    });

    public string Dir { get; }
    public string Assets { get; }
    public HeadlessHost Host => test.Host;
    public Runtime Runtime => Host.Runtime;
    public LogServerHost? Server { get; }

    /// <summary>
    /// Loads the main scene with the client SDK on its own: the cash-out centre and the game's
    /// advert facade (which takes the attribution listener and starts the centre) are switched off
    /// before they wake, so only the SDK's own traffic and records are seen.
    /// </summary>
    public SdkStage Start()
    {
        Runtime.Scenes.Register(MainScene.NAME, rt =>
        {
            MainScene.Build(rt);
            rt.Find("FxSdk")!.SetActive(false);
            rt.Find("VantorAdvertisement")!.SetActive(false);
        });
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        Host.Step();
        return this;
    }

    public IReadOnlyList<LogLine> Lines => test.Lines;

    /// <summary>Game times of the lines that start with <paramref name="prefix"/>.</summary>
    public List<double> When(string prefix) =>
        Lines.Where(l => l.Line.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.GameTime).ToList();

    public bool Logged(string text) => Lines.Any(l => l.Line.Contains(text, StringComparison.Ordinal));

    /// <summary>Steps until <paramref name="condition"/> holds, waiting for network answers in real time.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 100_000)
    {
        Assert.True(Host.RunUntil(condition, maxFrames, TimeSpan.FromSeconds(30)), "timed out waiting until " + what);
    }

    /// <summary>The stored records of the log server, in arrival order.</summary>
    public List<LogRecord> Stored => Server!.Store.All();

    public static string Param(LogRecord record, string name) =>
        (string)JsonNode.Parse((string)JsonNode.Parse(record.OtherFields)!["value"]!)![name]!;

    public void Dispose()
    {
        OrvexAnalytics.SetEndpoints("", "");
        test.Dispose();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        TestHost.DeleteFolder(Dir);
    }
}
