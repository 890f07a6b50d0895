using CashoutServer;
using FxNS;
using MergeRing.Engine;

namespace MergeRing.Tests.Cashout;

/// <summary>
/// One run of the game's engine with a manual clock, a data directory of its own and every log
/// line recorded, made current on the test thread. Several worlds can share a data directory to
/// play successive runs of one install.
/// </summary>
public sealed class CashoutWorld : IDisposable
{
    private readonly TestHost test;

    // The server every world of the running test talks to, from the moment the test names it: a
    // test's successive runs of one install keep it, as a player's successive starts keep theirs.
    private static readonly AsyncLocal<FxServerSettings?> testServer = new();

    private CashoutWorld(string? dataDirectory, string region)
    {
        test = GameTestHost.Start(dir => GameTestHost.App(dir, deviceId: "device-1", region: region), dataDirectory: dataDirectory);
        Directory.CreateDirectory(DataDirectory);
        if (testServer.Value is { } server) FxSdk.Configure(server);
    }

    public HeadlessHost Host => test.Host;
    public Runtime Runtime => test.Runtime;
    public string DataDirectory => test.DataDir;
    public RecordingUi Ui { get; } = new();
    public List<(string Event, Dictionary<string, string> Param)> Analytics { get; } = [];
    public FxSdk? Sdk { get; private set; }

    public static CashoutWorld Create(string? dataDirectory = null, string region = "US") => new(dataDirectory, region);

    public static string NewDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergering-cashout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Every log line so far, in order.</summary>
    public IReadOnlyList<string> Lines => test.Lines.Select(l => l.Line).ToList();

    /// <summary>Game time of every log line that starts with <paramref name="prefix"/>.</summary>
    public List<double> TimesOf(string prefix)
    {
        return test.Lines.Where(l => l.Line.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.GameTime).ToList();
    }

    /// <summary>Creates the facade as a scene would, with its hooks and the recording UI registered.</summary>
    public FxSdk CreateFacade(bool debug = true, bool registerUi = true)
    {
        FxSdk sdk;
        using (Runtime.Build())
        {
            var go = new GameObject(Runtime, "FxSdk");
            sdk = go.AddComponent<FxSdk>();
            sdk.debug = debug;
        }
        if (ReferenceEquals(FxSdk.instance, sdk))
        {
            Sdk = sdk;
            FxSdk.SetCollectLogDelegate((name, param) => Analytics.Add((name, new Dictionary<string, string>(param))));
            if (registerUi) FxSdk.SetFxUIInterface(Ui);
        }
        return sdk;
    }

    /// <summary>
    /// A fresh run pointed at <paramref name="baseUrl"/>, its facade created. <paramref name="cache"/>,
    /// when given, is the configuration an earlier run left in the cache file.
    /// </summary>
    public static CashoutWorld OnServer(string baseUrl, string? cache = null, bool registerUi = true, string secret = TestServers.Secret)
    {
        UseServer(baseUrl, secret);
        var world = Create();
        if (cache is not null) File.WriteAllText(world.CachePath, cache);
        world.CreateFacade(registerUi: registerUi);
        return world;
    }

    /// <summary>
    /// Points the centre of the current run, if there is one, and of every run the test starts
    /// later at <paramref name="baseUrl"/> with <paramref name="secret"/>.
    /// </summary>
    public static void UseServer(string baseUrl, string secret = TestServers.Secret)
    {
        var server = new FxServerSettings { ServerUrl = baseUrl, Secret = secret };
        if (server.Problem() is { } problem) throw new ArgumentException(problem, nameof(baseUrl));
        testServer.Value = server;
        if (Runtime.CurrentOrNull is not null) FxSdk.Configure(server);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, waiting for the network in real time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntil(condition, maxFrames: 20_000, realTimeout: TimeSpan.FromSeconds(20)), "timed out waiting until " + what);
    }

    /// <summary>Steps until every request in flight has been answered and its answer handled.</summary>
    public void Settle()
    {
        RunUntil(() => Runtime.Web.InFlight == 0, "the network is quiet");
        Host.Step();
    }

    public string CachePath => Path.Combine(DataDirectory, "fx_config.dat");

    public void Dispose()
    {
        if (Sdk is not null && Component.IsAlive(Sdk))
        {
            Component.Destroy(Sdk.GameObject);
            Host.Step();
        }
        test.Dispose();
    }

    public static void TryDelete(string dir) => TestHost.DeleteFolder(dir);
}

/// <summary>The host UI as the centre sees it: every call recorded.</summary>
public sealed class RecordingUi : FxUIInterface
{
    public FxConfig? Config;
    public FxCallbackManager? Manager;
    public List<(string Name, CanShowResult Result)> Shown { get; } = [];
    public List<bool> AdResults { get; } = [];

    /// <summary>Run inside <see cref="OpenFx"/>, to act as a UI that reacts at once.</summary>
    public Action? DuringOpen;

    public void OpenFx(FxConfig config, FxCallbackManager fxCallbackManager)
    {
        Config = config;
        Manager = fxCallbackManager;
        DuringOpen?.Invoke();
    }

    public void ShowCollectPanel(string name, CanShowResult result) => Shown.Add((name, result));

    public void CollectAdFinish(bool isSuccess) => AdResults.Add(isSuccess);

    public override string ToString() => "RecordingUi";
}
