using FxNS;
using Kiv;

/// <summary>
/// The cash layer of the game scene: the cash-out facade (kept across reloads; a later copy
/// removes itself), the game's bridge to it with the daily sign-in, the advert facade that wires
/// the client SDK, the centre and the bridge together, and the pop-up UI tree. Built after the HUD.
/// </summary>
public static class CashLayerParts
{
    public static FxPPCardManager Build(Runtime rt)
    {
        var fx = new GameObject(rt, "FxSdk").AddComponent<FxSdk>();
        // The centre's own log ("fx:") in development runs only.
        fx.debug = rt.App.IsDevelopment;

        var bridgeObject = new GameObject(rt, "FxPPCardManager");
        var bridge = bridgeObject.AddComponent<FxPPCardManager>();
        bridge.dailyManager = bridgeObject.AddComponent<DailyManager>();

        new GameObject(rt, "VantorAdvertisement").AddComponent<VantorAdvertisement>().fxUIInterface = bridge;
        PopupParts.Build(rt);
        return bridge;
    }

    /// <summary>
    /// Registers the game scene for a headless run without the cash-out centre (simulations, plain
    /// scenarios): the centre's object is switched off before it wakes, so the game plays with the
    /// cash layer closed and talks to no server, the same way in every run.
    /// </summary>
    public static void RegisterWithoutCentre(Runtime runtime) => runtime.Scenes.Register(MainScene.NAME, rt =>
    {
        MainScene.Build(rt);
        rt.Find("FxSdk")?.SetActive(false);
    });
}
