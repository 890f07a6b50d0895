using FxNS;
using static CashoutUiParts;
using static UiParts;

/// <summary>
/// The cash-out centre's demo scene: the facade with the stock UI, a fake advert, and a control
/// board that raises events, sets and lists counters and switches the language; the tester's
/// overlay on top.
/// </summary>
public static class DemoScene
{
    public const string NAME = "demo";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    public static void Build(Runtime runtime)
    {
        // The client SDK survives scene loads; a later copy removes itself.
        new GameObject(runtime, "Orvex").AddComponent<OrvexNS.Orvex>();
        var camera = new GameObject(runtime, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().Background = new Color(0.2f, 0.17f, 0.33f);

        var sdk = new GameObject(runtime, "FxSdk").AddComponent<FxSdk>();
        sdk.debug = true;

        var ui = StockUiParts.Build(runtime, CenterCanvasType.MulitTarget);
        var fakeAd = FakeAdParts.Build(runtime);
        var board = DemoBoardParts.Build(runtime, ui);
        board.fakeAd = fakeAd;

        DemoGuiParts.Build(runtime, top: 10, alignRight: false,
            hideWhile: [ui.Transform.Find("FxCenterCanvas")!.GameObject, ui.Transform.Find("FxCollectCanvas")!.GameObject, fakeAd.GameObject]);
    }
}
