using FxNS;

/// <summary>
/// The cash-out centre's cash-out screen inside the game, drawn over the game and its pop-ups. The
/// balance detail card opens it once the balance reaches the threshold; it submits through the
/// open centre, and tells its opener when the player closes it. After an accepted cash-out the
/// game's balance follows the centre's lowered cash.
/// </summary>
public sealed class PayPalCashOutScreen : Component
{
    /// <summary>The screen itself; a scene reference.</summary>
    public FxCenterCanvas centerCanvas = null!;

    /// <summary>Sets the game's balance after an accepted cash-out; a scene setting (the balance owner's setter).</summary>
    public Action<int>? setGameBalance;

    private Action? onClosed;

    protected override void Awake()
    {
        // The screen starts hidden; its texts must still follow a language change.
        LanguageText.RegisterAll(GameObject);
        centerCanvas.GameObject.SetActive(false);
        centerCanvas.closed += Closed;
        centerCanvas.reviewAccepted += ReviewAccepted;
    }

    protected override void OnDestroy()
    {
        centerCanvas.closed -= Closed;
        centerCanvas.reviewAccepted -= ReviewAccepted;
    }

    /// <summary>The screen of the current scene, if it has one.</summary>
    public static PayPalCashOutScreen? Find(Runtime runtime) => runtime.FindObjectOfType<PayPalCashOutScreen>();

    /// <summary>True when the centre is open and can take a cash-out request.</summary>
    public static bool CentreIsOpen =>
        FxSdk.fxStatus == FxStatus.FX_OPEN && Component.IsAlive(FxSdk.instance) && FxSdk.instance!.fxConfig is not null;

    public bool IsShown => centerCanvas.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Opens the screen in the given form; <paramref name="whenClosed"/> runs once when the player
    /// closes it. False (and nothing shown) when the centre is not open.
    /// </summary>
    public bool Open(CenterCanvasType type, Action? whenClosed)
    {
        if (!CentreIsOpen) return false;
        var sdk = FxSdk.instance!;
        onClosed = whenClosed;
        centerCanvas.ShowCenter(type, sdk.fxConfig!, sdk.fxCallbackManager);
        return true;
    }

    private void Closed()
    {
        var callback = onClosed;
        onClosed = null;
        callback?.Invoke();
    }

    private void ReviewAccepted()
    {
        if (FxSdk.GetAchievementManager() is { } counters) setGameBalance?.Invoke(counters.GetCash());
    }
}
