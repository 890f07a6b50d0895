using Kiv;

/// <summary>
/// The balance detail card behind the badge: the live balance, the cash-out threshold, and close,
/// rules, cash-out and exchange. Rules, cash-out and exchange detour through a sub-panel; the
/// card comes back when it closes, and the opener's hide callback fires only when the player
/// finally closes the card.
/// </summary>
public sealed class PayPalPointDetailPanel : PayPalPointDetailPanelComponents
{
    public const string DES_TEXT = "You need have {0} USD to cash out.";

    /// <summary>True when the current hide was asked for by the close button.</summary>
    private bool _hideFromClose;

    /// <summary>The opener's hide callback, kept while a sub-panel is open.</summary>
    private Action? _onPanelHideAction;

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
        if (DesText != null) DesText.Text = string.Format(DES_TEXT, FxPPCardManager.PPCashOutValue);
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

    /// <summary>The balance text, without a currency sign.</summary>
    public void UpdateCoinText(string coinStr)
    {
        if (PointText != null) PointText.Text = coinStr;
    }

    public void OnCloseBtnBtnClick()
    {
        _hideFromClose = true;
        Hide();
    }

    public void OnRulesBtnBtnClick() => ShowSubPanel(PayPalRulesPanel.Panel);

    // Both lead to the not-enough notice whatever the balance.
    public void OnCashOutBtnBtnClick() => ShowSubPanel(PayPalPointNotEnoughPanel.Panel);

    public void OnExchangeBtnBtnClick() => ShowSubPanel(PayPalPointNotEnoughPanel.Panel);

    /// <summary>
    /// Hides this card without firing the opener's callback and shows <paramref name="subPanel"/>;
    /// when that one has hidden, this card comes back with the opener's callback restored.
    /// </summary>
    public void ShowSubPanel(UIPanel? subPanel)
    {
        if (subPanel == null) return;
        _onPanelHideAction = OnPanelHideAction;
        _hideFromClose = false;
        Hide();
        subPanel.Show().OnPanelHide(_backFromSubPanel);
    }

    protected override void LShow()
    {
        base.LShow();
        ModalCardEntrance(BlackImg, BackImg?.Transform);
    }

    protected override void LHide() => ModalCardExit(BlackImg, BackImg?.Transform, _afterExit ?? AfterExit);

    private void AfterExit()
    {
        GameObject.SetActive(false);
        if (_hideFromClose) InvokeHideAction();
    }

    private void BackFromSubPanel() => Show().OnPanelHide(_onPanelHideAction);
}
