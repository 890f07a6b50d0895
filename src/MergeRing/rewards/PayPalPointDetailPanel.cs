using FxNS;
using Kiv;

/// <summary>
/// The balance detail card behind the badge: the live balance, the cash-out threshold, and close,
/// rules, cash-out and exchange. Rules, cash-out and exchange detour through a sub-panel; the
/// card comes back when it closes, and the opener's hide callback fires only when the player
/// finally closes the card.
/// </summary>
public sealed class PayPalPointDetailPanel : PayPalPointDetailPanelComponents
{
    public const string DES_TEXT = "You need to have {0} USD to cash out.";

    /// <summary>The sentence once the balance reaches the threshold: the card never asks for what the player already has.</summary>
    public const string DES_TEXT_READY = "You can cash out now!";

    /// <summary>True when the current hide was asked for by the close button.</summary>
    private bool _hideFromClose;

    /// <summary>The opener's hide callback, kept while a sub-panel is open.</summary>
    private Action? _onPanelHideAction;

    /// <summary>The next entrance comes back from a detour, whose dim was up until now.</summary>
    private bool _returning;

    /// <summary>The current hide is a detour: a sub-panel or the cash-out screen takes this card's place.</summary>
    private bool _detouring;

    private UIPanel? _subPanel;

    private Action<string>? _updateCoinText;
    private Action? _afterExit, _backFromSubPanel;

    public static PayPalPointDetailPanel? Panel => UIManager.GetPanel<PayPalPointDetailPanel>();
    public static UIPanel? ShowPanel(params object[] args) => Panel?.Show(args);
    public static UIPanel? HidePanel() => Panel?.Hide();

    protected override void Awake()
    {
        base.Awake();
        _afterExit = AfterExit;
        _backFromSubPanel = BackFromSubPanel;
        _updateCoinText = UpdateCoinText;
        PayPalPointManager.OnCoinChanged(_updateCoinText);
    }

    protected override void OnDestroy()
    {
        if (_updateCoinText != null) PayPalPointManager.RemoveListener(_updateCoinText);
    }

    protected override void BindButtonEvent()
    {
        CloseBtnBtn?.OnClick.AddListener(OnCloseBtnBtnClick);
        RulesBtnBtn?.OnClick.AddListener(OnRulesBtnBtnClick);
        CashOutBtnBtn?.OnClick.AddListener(OnCashOutBtnBtnClick);
        ExchangeBtnBtn?.OnClick.AddListener(OnExchangeBtnBtnClick);
    }

    /// <summary>The balance text, without a currency sign, and the sentence about the threshold that goes with it.</summary>
    public void UpdateCoinText(string coinStr)
    {
        if (PointText != null) PointText.Text = coinStr;
        UpdateDesText();
    }

    private void UpdateDesText()
    {
        if (DesText == null) return;
        int threshold = FxPPCardManager.PPCashOutCents;
        bool ready = threshold > 0 && PayPalPointManager.Coin >= threshold;
        DesText.Text = ready ? DES_TEXT_READY : string.Format(DES_TEXT, FxPPCardManager.PPCashOutValue);
    }

    public void OnCloseBtnBtnClick()
    {
        _hideFromClose = true;
        Hide();
    }

    public void OnRulesBtnBtnClick() => ShowSubPanel(PayPalRulesPanel.Panel);

    public void OnCashOutBtnBtnClick() => CashOutOrNotice(CenterCanvasType.AmountTarget);

    public void OnExchangeBtnBtnClick() => CashOutOrNotice(CenterCanvasType.MulitTarget);

    /// <summary>
    /// Below the threshold, the not-enough notice. At or above it, the centre's own cash-out screen
    /// over the game (cash out: the single target; exchange: the item board), which returns to this
    /// card when closed, as the notice does. Without an open centre there is nothing to cash out
    /// with, and the notice comes.
    /// </summary>
    private void CashOutOrNotice(CenterCanvasType type)
    {
        var screen = PayPalCashOutScreen.Find(Runtime);
        if (PayPalPointManager.Coin < FxPPCardManager.PPCashOutCents || screen == null || !FxPPCardManager.IsFxOpen)
        {
            ShowSubPanel(PayPalPointNotEnoughPanel.Panel);
            return;
        }
        Detour();
        screen.Open(type, _backFromSubPanel);
    }

    /// <summary>
    /// Hides this card without firing the opener's callback and shows <paramref name="subPanel"/>;
    /// when that one has hidden, this card comes back with the opener's callback restored.
    /// </summary>
    public void ShowSubPanel(UIPanel? subPanel)
    {
        if (subPanel == null) return;
        Detour();
        _subPanel = subPanel;
        subPanel.sharesDim = true;
        subPanel.Show().OnPanelHide(_backFromSubPanel);
    }

    /// <summary>Hides this card without firing the opener's callback, keeping that callback for the return.</summary>
    private void Detour()
    {
        _onPanelHideAction = OnPanelHideAction;
        _hideFromClose = false;
        _detouring = true;
        Hide();
        _detouring = false;
    }

    protected override void LShow()
    {
        base.LShow();
        UpdateDesText();
        // Back from a sub-panel or the cash-out screen: their dim (or screen) was up until now.
        ModalCardEntrance(BlackImg, BackImg?.Transform, _returning);
        _returning = false;
    }

    // A detour hands the dim to the sub-panel, which shows its own at once.
    protected override void LHide() => ModalCardExit(BlackImg, BackImg?.Transform, _afterExit ?? AfterExit, _detouring ? DimOnExit.Drop : DimOnExit.Fade);

    private void AfterExit()
    {
        GameObject.SetActive(false);
        if (_hideFromClose) InvokeHideAction();
    }

    private void BackFromSubPanel()
    {
        if (_subPanel != null) _subPanel.sharesDim = false;
        _subPanel = null;
        _returning = true;
        Show().OnPanelHide(_onPanelHideAction);
    }
}
