using CashoutServer;
using FxNS;
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Rewards;

/// <summary>
/// The real main scene with its whole cash layer: a real cash-out server on 127.0.0.1 (or the
/// address of a server in trouble), the embedded log server, the simulated advert network with
/// 5-second videos and the attribution stand-in, as the desktop game starts them. Errors inside
/// any frame fail the test. Several stages may share a data folder to play successive runs of one
/// install.
/// </summary>
public sealed class RoadStage : IDisposable
{
    private readonly TestHost _test;
    private readonly CashoutServerHost? _server;
    private readonly OrvexLogServer _logs;

    public RoadStage(
        string? operatorConfig = null,
        string? serverUrl = null,
        AdViewer viewer = AdViewer.Watch,
        string? dataDirectory = null,
        Action<Preferences>? stored = null,
        Action<Runtime>? alterScene = null,
        int[]? ring = null,
        NextSph[]? next = null,
        bool waitForCentre = true,
        float fillRate = 1,
        float advertLoadSeconds = 1)
    {
        _test = GameTestHost.Start(dir => GameTestHost.App(dir), dataDirectory: dataDirectory);
        if (serverUrl is null)
        {
            string serverDir = Path.Combine(DataDir, "test-server");
            Directory.CreateDirectory(serverDir);
            _server = TestServers.StartCashout(serverDir, operatorConfig).GetAwaiter().GetResult();
            serverUrl = _server.BaseUrl;
        }
        CashoutWorld.UseServer(serverUrl);
        string viewerName = viewer.ToString().ToLowerInvariant();
        _logs = OrvexDesktop.Configure(key => key switch
        {
            "Ads:Viewer" => viewerName,
            "Ads:VideoSeconds" => "5",
            "Ads:FillRate" => fillRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "Ads:LoadSeconds" => advertLoadSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        }, DataDir, Runtime.Log, AdViewer.Watch);
        stored?.Invoke(Runtime.Prefs);
        Runtime.Scenes.Register(MainScene.NAME, rt =>
        {
            MainScene.Build(rt);
            alterScene?.Invoke(rt);
        });
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        var lm = LevelManager.Instance;
        lm.scriptedRing = ring;
        foreach (var ball in next ?? []) lm.scriptedNext.Enqueue(ball);
        RunUntil(() => lm.currentSphItem != null, "the first ball waits");
        if (waitForCentre) RunUntil(() => FxSdk.fxStatus is FxStatus.FX_OPEN or FxStatus.FX_CLOSE, "the centre opens or closes");
    }

    public string DataDir => _test.DataDir;

    /// <summary>The real cash-out server the stage started; none when the test named another address.</summary>
    public CashoutServerHost? Server => _server;
    /// <summary>The embedded log server the game's analytics go to, once it has started.</summary>
    public LogServer.LogServerHost? Logs => _logs.Host;
    public HeadlessHost Host => _test.Host;
    public Runtime Runtime => _test.Runtime;
    public IReadOnlyList<LogLine> Lines => _test.Lines;
    public Transform Popups => Runtime.Find(PopupParts.ROOT)!.Transform;
    public PayPalPointRewardPanel Reward => PayPalPointRewardPanel.Panel!;
    public int CentreCash => FxSdk.GetAchievementManager()!.GetCash();
    public string Badge => CoinAmountPanel.Panel!.coinText!.Text;
    public SimulatedNetwork Adverts => MediationSdk.Network!;

    /// <summary>Steps until <paramref name="condition"/> holds, waiting for answers of the local servers in real time.</summary>
    public void RunUntil(Func<bool> condition, string what, float gameSeconds = 120)
    {
        Assert.True(Host.RunUntil(condition, (int)(gameSeconds * 60), TimeSpan.FromSeconds(30)), "timed out waiting until " + what);
    }

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    public void Press(string path)
    {
        Host.Click(Popups, path);
        Host.Step();
    }

    /// <summary>Drags and releases the pointer over the platform at <paramref name="angle"/> degrees, as a player shoots.</summary>
    public void Shoot(float angle)
    {
        var cam = Runtime.Rendering.MainCamera!;
        var surface = new Vector3(0, LevelManager.Instance.platform!.Transform.Position.Y, 0);
        var (from, to) = LauncherDrag.points(cam, surface, angle + 0.02f);
        Runtime.Input.PressPointer(from);
        Host.Step();
        for (int i = 1; i <= LauncherDrag.MOVES; i++)
        {
            Runtime.Input.MovePointer(Vector2.Lerp(from, to, (float)i / LauncherDrag.MOVES));
            Host.Step();
        }
        Runtime.Input.ReleasePointer(to);
        Host.Step();
    }

    /// <summary>Waits for a rewarded video to be ready, then for the one it starts to be over.</summary>
    public void WaitForAdvertReady() => RunUntil(() => OrvexAd.HasReward(), "a rewarded video is ready");

    public void WaitForAdvertToClose()
    {
        RunUntil(() => Adverts.showing != null, "the advert is up", 5);
        RunUntil(() => Adverts.showing == null, "the advert closes", 30);
        Host.RunFrames(3);
    }

    /// <summary>The shipped operator file with one pop rule's parameter changed.</summary>
    public static string ConfigWithRule(string eventName, string param) => TestServers.DefaultConfigWith(doc =>
    {
        foreach (var rule in doc["data"]!["pop_rules"]!.AsArray())
            if ((string?)rule!["event"] == eventName) rule["param"] = param;
    });

    public void Dispose()
    {
        // The servers before the test host's closing reset: a log server still starting would
        // otherwise point the next test's analytics at itself once it came up.
        _logs.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _test.Dispose();
    }
}
