/*
 * Shows the cash-out threshold on a card stacked over the place of the balance detail card. OK
 * only hides it; the return to the detail card comes from the hide callback that ShowSubPanel
 * registers.
 */
using Kiv;

/// <summary>The notice that the balance is below the cash-out threshold; opened from the balance detail card.</summary>
public sealed class PayPalPointNotEnoughPanel : PayPalPointNotEnoughPanelComponents
{
    public const string DES_TEXT = "At least ${0} to cash out!\nEnjoy it!";

    private Action? _afterExit;

    public static PayPalPointNotEnoughPanel? Panel => UIManager.GetPanel<PayPalPointNotEnoughPanel>();
    public static UIPanel? ShowPanel(params object[] args) => Panel?.Show(args);
    public static UIPanel? HidePanel() => Panel?.Hide();

    protected override void Awake()
    {
        base.Awake();
        // Holds the base version, not this class's override, so finishing the exit does not start
        // another one.
        _afterExit = base.LHide;
        // Formatted once, so the text keeps the threshold read at Awake.
        if (DesText != null) DesText.Text = string.Format(DES_TEXT, FxPPCardManager.PPCashOutValue);
    }

    protected override void BindButtonEvent() => OkBtnBtn?.OnClick.AddListener(OnOkBtnBtnClick);

    public void OnOkBtnBtnClick() => Hide();

    protected override void LShow()
    {
        base.LShow();
        StackedCardEntrance(BlackImg, BackImg?.Transform);
    }

    protected override void LHide() => StackedCardExit(BlackImg, BackImg?.Transform, _afterExit ?? base.LHide);
}
