using Kiv;

/// <summary>
/// The balance badge: "$" and the balance, with the coin icon reward coins fly to. Shown when
/// cash-out opens, with the framework's plain show and hide; a tap opens the balance detail card.
/// </summary>
public sealed class CoinAmountPanel : UIPanel
{
    public Label? coinText;
    public Image? coinImg;

    private Action<string>? _updateCoinText;
    private Action? _onDetailHide;

    public static CoinAmountPanel? Panel => UIManager.GetPanel<CoinAmountPanel>();
    public static UIPanel? ShowPanel(params object[] args) => Panel?.Show(args);
    public static UIPanel? HidePanel() => Panel?.Hide();

    protected override void Awake()
    {
        base.Awake();
        FindButton("PPCardBack")?.OnClick.AddListener(OnPPBtnClick);
        coinText = Widget(ref coinText, "PPCardBack/CoinText");
        coinImg = Widget(ref coinImg, "PPCardBack/CoinIcon");
        _onDetailHide = () => Runtime.Log.Info("可在此写恢复游戏的逻辑");
        _updateCoinText = UpdateCoinText;
        PayPalPointManager.OnCoinChanged(_updateCoinText);
    }

    protected override void OnDestroy()
    {
        if (_updateCoinText != null) PayPalPointManager.RemoveListener(_updateCoinText);
    }

    public void UpdateCoinText(string coin)
    {
        if (coinText != null) coinText.Text = "$" + coin;
    }

    public void OnPPBtnClick()
    {
        // The game goes on under the detail card.
        Runtime.Log.Info("可在此写暂停游戏的逻辑");
        PayPalPointDetailPanel.Panel?.Show().OnPanelHide(_onDetailHide);
    }
}
