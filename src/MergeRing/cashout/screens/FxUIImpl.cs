namespace FxNS;

/// <summary>
/// The cash-out centre's own UI for a host that has none: an entry icon that opens the cash-out
/// screen, and the reward pop-up. Register it with <see cref="FxSdk.SetFxUIInterface"/>. It
/// survives scene loads, like the facade it serves.
/// </summary>
public sealed class FxUIImpl : Component, FxUIInterface
{
    public GameObject fxEnterIcon = null!;

    /// <summary>Which form of the cash-out screen the icon opens; a scene setting.</summary>
    public CenterCanvasType centerCanvasType;

    public FxCenterCanvas? fxCenterCanvas;
    public FxCollectPanel? fxCollectPanel;
    public FxCallbackManager? fxCallbackManager;

    private Action? openCenter;

    protected override void Awake()
    {
        Runtime.KeepAcrossLoads(GameObject);
        // The screens below start hidden; their texts must still follow a language change.
        LanguageText.RegisterAll(GameObject);
        fxEnterIcon.SetActive(false);
        fxCenterCanvas = Transform.Find("FxCenterCanvas")?.GameObject.GetComponent<FxCenterCanvas>();
        fxCollectPanel = Transform.Find("FxCollectCanvas")?.GameObject.GetComponent<FxCollectPanel>();
        if (fxCenterCanvas is null) FxBase.EngineLog("fx:the stock UI has no \"FxCenterCanvas\" screen");
        if (fxCollectPanel is null) FxBase.EngineLog("fx:the stock UI has no \"FxCollectCanvas\" pop-up");
        fxCenterCanvas?.GameObject.SetActive(false);
        fxCollectPanel?.GameObject.SetActive(false);
    }

    public void OpenFx(FxConfig config, FxCallbackManager fxCallbackManager)
    {
        this.fxCallbackManager = fxCallbackManager;
        fxEnterIcon.SetActive(true);
        var button = fxEnterIcon.GetComponent<Button>();
        if (button is not null)
        {
            if (openCenter is not null) button.OnClick.RemoveListener(openCenter);
            openCenter = () => fxCenterCanvas?.ShowCenter(centerCanvasType, config, fxCallbackManager);
            button.OnClick.AddListener(openCenter);
        }
        fxCollectPanel?.SetFxCallbackManager(fxCallbackManager);
    }

    public void ShowCollectPanel(string name, CanShowResult result) => fxCollectPanel?.ShowCollectPanel(name, result);

    public void CollectAdFinish(bool isSuccess)
    {
        if (isSuccess) fxCollectPanel?.ShowCollectAnim();
    }

    public override string ToString() => "FxUIImpl(" + centerCanvasType + ")";
}
