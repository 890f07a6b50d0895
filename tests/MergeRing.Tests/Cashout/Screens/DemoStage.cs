using CashoutServer;
using FxNS;
using MergeRing.Engine;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>
/// The cash-out demo scene in the headless host, its centre opened against a real cash-out server
/// on 127.0.0.1 with a fixed operator file: the stock UI as a player reaches it.
/// </summary>
public sealed class DemoStage : IAsyncDisposable
{
    private readonly string serverDir;

    private DemoStage(string serverDir, CashoutServerHost server, CashoutWorld world)
    {
        this.serverDir = serverDir;
        Server = server;
        World = world;
        Ui = Runtime.FindObjectOfType<FxUIImpl>()!;
        Canvas = Ui.fxCenterCanvas!;
        Collect = Ui.fxCollectPanel!;
        Demo = Runtime.FindObjectOfType<FxDemo>()!;
    }

    public CashoutServerHost Server { get; }
    public CashoutWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public HeadlessHost Host => World.Host;
    public FxUIImpl Ui { get; }
    public FxCenterCanvas Canvas { get; }
    public FxCollectPanel Collect { get; }
    public FxDemo Demo { get; }
    public FxAchievementManager Counters => FxSdk.instance!.achievementManager;
    public string ServerConfigPath => Path.Combine(serverDir, "server-config.json");

    /// <summary>Starts a server with <paramref name="serverConfig"/> (the shipped default when null) and opens the demo scene on it.</summary>
    // Not an async method: the world it opens is made current in the caller's flow, which an
    // async method would keep to itself.
    public static Task<DemoStage> StartAsync(string? serverConfig = null, CenterCanvasType type = CenterCanvasType.MulitTarget)
    {
        string dir = CashoutWorld.NewDirectory();
        var server = Task.Run(() => TestServers.StartCashout(dir, serverConfig)).GetAwaiter().GetResult();
        CashoutWorld.UseServer(server.BaseUrl);
        var world = CashoutWorld.Create();
        UseQuickPlatform();
        GameScenes.Register(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(DemoScene.NAME);
        world.RunUntil(() => FxSdk.fxStatus is FxStatus.FX_OPEN or FxStatus.FX_CLOSE, "the demo's centre has opened");
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        world.Settle();
        var stage = new DemoStage(dir, server, world);
        stage.Ui.centerCanvasType = type;
        return Task.FromResult(stage);
    }

    /// <summary>
    /// Attribution a moment after start and short videos that are watched to the end, so that a
    /// test's real-time waits stay short.
    /// </summary>
    public static void UseQuickPlatform()
    {
        InstallTrack.settings = new InstallTrackSettings { DelaySeconds = 0.05f };
        MediationSdk.settings = new MediationSettings { LoadSeconds = 0.05f, VideoSeconds = 1, Viewer = AdViewer.Watch };
    }

    public Transform Screen => Canvas.Transform;

    public void Click(string pathBelowUi)
    {
        Host.Click(Ui.Transform, pathBelowUi);
        Host.Step();
    }

    public void ClickScreen(string pathBelowScreen) => Click("FxCenterCanvas/" + pathBelowScreen);

    public string TextAt(string pathBelowUi) =>
        (Ui.Transform.Find(pathBelowUi) ?? throw new ArgumentException("nothing at " + pathBelowUi)).GameObject.GetComponent<Label>()!.Text;

    public bool Shown(string pathBelowUi) =>
        (Ui.Transform.Find(pathBelowUi) ?? throw new ArgumentException("nothing at " + pathBelowUi)).GameObject.ActiveInHierarchy;

    /// <summary>Opens the cash-out screen from the entry icon, as a player does.</summary>
    public void OpenCentre()
    {
        Click("FxEnterIcon");
        Assert.True(Canvas.GameObject.ActiveInHierarchy, "the entry icon opens the cash-out screen");
    }

    /// <summary>Types into the form's two fields (replacing what they hold) and presses Submit.</summary>
    public void SubmitForm(string account, string email)
    {
        Fill("FxPanel/AccountInput", account);
        Fill("FxPanel/EmailInput", email);
        ClickScreen("FxPanel/SubmitButton");
    }

    private void Fill(string path, string text)
    {
        var input = Screen.Find(path)!.GameObject.GetComponent<TextInput>()!;
        input.Text = "";
        Host.Click(input);
        Host.Type(text);
        Host.Step();
        Assert.Equal(text, input.Text);
    }

    /// <summary>Steps until the wait panel has gone (the answer arrived or failed).</summary>
    public void AwaitAnswer() =>
        World.RunUntil(() => !Canvas.reviewInFlight, "the cash-out answer has arrived");

    public async ValueTask DisposeAsync()
    {
        if (Component.IsAlive(FxSdk.instance))
        {
            Component.Destroy(FxSdk.instance!.GameObject);
            Host.Step();
        }
        World.Dispose();
        await Server.DisposeAsync();
        CashoutWorld.TryDelete(serverDir);
    }
}
