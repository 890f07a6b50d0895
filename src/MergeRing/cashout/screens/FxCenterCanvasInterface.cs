namespace FxNS;

/// <summary>
/// One form of the cash-out screen. The screen initialises the current form each time it opens,
/// asks it for the item a submitted form is for, and has it redraw the balance after a cash-out.
/// </summary>
public abstract class FxCenterCanvasInterface : Component
{
    public abstract void Init(FxCenterCanvas fxCenterCanvas, FxConfig fxConfig);

    /// <summary>Runs just before the payout form opens over this form.</summary>
    public abstract void BeforeShowFxPanel();

    /// <summary>The item a cash-out request from the form is for.</summary>
    public abstract FxItem? GetSubmitItem();

    public abstract void UpdateAmount();

    /// <summary>
    /// Reads the targets and their eligibility again from the current balance and counters, keeping
    /// what the player has open (the item detail of the board). The screen calls it after every
    /// submission and whenever the balance changes while it is shown.
    /// </summary>
    public virtual void Refresh(FxCenterCanvas fxCenterCanvas, FxConfig fxConfig) => Init(fxCenterCanvas, fxConfig);

    /// <summary>True when the item the form would submit can be asked for right now.</summary>
    public abstract bool CanSubmit { get; }
}
