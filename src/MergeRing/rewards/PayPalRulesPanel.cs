/*
 * Presents the cash reward rules on a card that the balance detail card opens through
 * ShowSubPanel. Awake prepares the text and the exit callback, and showing and hiding only run the
 * stacked card animations. Closing leads back to the detail card through the hide callback
 * registered there.
 */
using Kiv;

/// <summary>The rules of the cash reward, with the cash-out threshold filled in; opened from the balance detail card.</summary>
public sealed class PayPalRulesPanel : PayPalRulesPanelComponents
{
    /// <summary>Three paragraphs, CR LF line breaks.</summary>
    public const string RULES_TEXT =
        "1. Cash rewards are earned when you pass the assigned levels.\r\n\r\n"
        + "2. Cash rewards keep adding up, and can be cashed out or exchanged for an Amazon Gift Card when your total cash reward balance reaches {0} USD.\r\n\r\n"
        + "3. Cash rewards can be cashed out through PayPal or exchanged for an Amazon Gift Card once they reach the cash-out standard.";

    private Action? _afterExit;

    public static PayPalRulesPanel? Panel => UIManager.GetPanel<PayPalRulesPanel>();
    public static UIPanel? ShowPanel(params object[] args) => Panel?.Show(args);
    public static UIPanel? HidePanel() => Panel?.Hide();

    protected override void Awake()
    {
        base.Awake();
        // Bound to the base LHide so that the end of the exit animation completes the hide instead
        // of re-entering the override below.
        _afterExit = base.LHide;
        // Only the second paragraph has the {0} slot; a threshold that prints as 10 gives "reaches
        // 10 USD". The text is not rebuilt on later showings.
        if (DesText != null) DesText.Text = string.Format(RULES_TEXT, FxPPCardManager.PPCashOutValue);
    }

    protected override void BindButtonEvent() => CloseBtnBtn?.OnClick.AddListener(OnCloseBtnBtnClick);

    public void OnCloseBtnBtnClick() => Hide();

    protected override void LShow()
    {
        base.LShow();
        StackedCardEntrance(BlackImg, BackImg?.Transform);
    }

    /// <summary>
    /// The fallback covers a hide that comes before Awake has set _afterExit.
    /// </summary>
    protected override void LHide() => StackedCardExit(BlackImg, BackImg?.Transform, _afterExit ?? base.LHide);
}
