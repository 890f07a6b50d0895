/*
 * Builds the fixture for screen tests: a temporary directory, a cash-out server keeping its files
 * there, and a headless world with the main scene loaded. StartAsync brings these up in that
 * order, optionally initialises the centre and waits for its configuration. Tests then drive the
 * screen by transform paths relative to its canvas, with clicks followed by a host step. Disposal
 * takes the pieces down in reverse.
 */
using CashoutServer;
using FxNS;
using MergeRing.Engine;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>
/// The game's main scene in the headless host with the cash-out centre opened against a real
/// cash-out server on 127.0.0.1, as the game's start-up opens it.
/// </summary>
public sealed class GameStage : IAsyncDisposable
{
    private readonly string serverDir;

    private GameStage(string serverDir, CashoutServerHost server, CashoutWorld world)
    {
        this.serverDir = serverDir;
        Server = server;
        World = world;
        // The screen is looked up in the runtime, so the main scene must be loaded before this
        // constructor runs.
        Screen = PayPalCashOutScreen.Find(world.Runtime)!;
    }

    public CashoutServerHost Server { get; }
    public CashoutWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public HeadlessHost Host => World.Host;
    public PayPalCashOutScreen Screen { get; }
    public FxCenterCanvas Canvas => Screen.centerCanvas;
    /// <summary>
    /// Reads the static FxSdk instance, so it depends on FxSdk.Init having run.
    /// </summary>
    public FxAchievementManager Counters => FxSdk.instance!.achievementManager;

    public static async Task<GameStage> StartAsync(string? serverConfig = null, bool openCentre = true)
    {
        string dir = CashoutWorld.NewDirectory();
        var server = await TestServers.StartCashout(dir, serverConfig);
        CashoutWorld.UseServer(server.BaseUrl);
        var world = CashoutWorld.Create();
        GameScenes.Register(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        world.Host.Step();
        if (openCentre)
        {
            world.CreateFacade();
            FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
            world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the centre has loaded its configuration");
            // Leaving INITING only means that loading ended; this makes a centre that did not open
            // fail here.
            Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
            world.Settle();
        }
        return new GameStage(dir, server, world);
    }

    /// <summary>
    /// A mistyped path throws instead of passing for a hidden panel.
    /// </summary>
    public bool Shown(string pathBelowScreen) =>
        (Canvas.Transform.Find(pathBelowScreen) ?? throw new ArgumentException("nothing at " + pathBelowScreen)).GameObject.ActiveInHierarchy;

    public string TextAt(string pathBelowScreen) =>
        Canvas.Transform.Find(pathBelowScreen)!.GameObject.GetComponent<Label>()!.Text;

    public void Click(string pathBelowScreen)
    {
        Host.Click(Canvas.Transform, pathBelowScreen);
        Host.Step();
    }

    /// <summary>Types both fields of the form, presses Submit and waits for the answer.</summary>
    public void Submit(string account, string email)
    {
        foreach (var (path, text) in new[] { ("FxPanel/AccountInput", account), ("FxPanel/EmailInput", email) })
        {
            var input = Canvas.Transform.Find(path)!.GameObject.GetComponent<TextInput>()!;
            // Clicking the field first directs the typed text to it.
            Host.Click(input);
            Host.Type(text);
        }
        Click("FxPanel/SubmitButton");
        World.RunUntil(() => !Canvas.reviewInFlight, "the cash-out answer has arrived");
    }

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        await Server.DisposeAsync();
        // The server's database lies in this directory, so deletion waits until the server is
        // disposed.
        CashoutWorld.TryDelete(serverDir);
    }
}
