using FxNS;

/// <summary>
/// The cash-out centre's cash-out screen inside the game, drawn over the game and its pop-ups. The
/// balance detail card opens it once the balance reaches the threshold; it submits through what
/// the centre handed the game's bridge when cash-out opened, and tells its opener when the player
/// closes it. After an accepted cash-out the game's balance (and so the badge) follows the
/// centre's lowered cash.
/// </summary>
public sealed class PayPalCashOutScreen : Component
{
    /// <summary>The screen itself; a scene reference.</summary>
    public FxCenterCanvas centerCanvas = null!;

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

    public bool IsShown => centerCanvas.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Opens the screen in the given form; <paramref name="whenClosed"/> runs once when the player
    /// closes it. False (and nothing shown) while cash-out is not open.
    /// </summary>
    public bool Open(CenterCanvasType type, Action? whenClosed)
    {
        if (!FxPPCardManager.TryGetOpenCentre(out var config, out var manager)) return false;
        onClosed = whenClosed;
        centerCanvas.ShowCenter(type, config, manager);
        return true;
    }

    private void Closed()
    {
        var callback = onClosed;
        onClosed = null;
        callback?.Invoke();
    }

    private void ReviewAccepted() => PayPalPointManager.Coin = FxPPCardManager.CenterCash;
}
