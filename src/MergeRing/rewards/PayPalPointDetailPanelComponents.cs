/*
 * Ties the balance detail card's scene objects to typed members that PayPalPointDetailPanel works
 * with. Awake finds the four buttons and then calls BindButtonEvent, which the derived panel
 * overrides to attach its click handlers. Images and labels wait until their property is read,
 * each passing its own backing field and path to Widget.
 */
using Kiv;

/// <summary>The balance detail card's widgets, found by their paths below the panel.</summary>
public abstract class PayPalPointDetailPanelComponents : UIPanel, IUIPanelComponents
{
    public Button? CloseBtnBtn;
    public Button? RulesBtnBtn;
    public Button? CashOutBtnBtn;
    public Button? ExchangeBtnBtn;

    private Image? _blackImg;
    private Image? _backImg;
    private Label? _pointText;
    private Label? _desText;
    private Label? _usdText;
    private Label? _titleText;
    private Image? _closeBtnImg;
    private Image? _rulesBtnImg;
    private Image? _cashOutBtnImg;
    private Label? _cashOutBtnTextText;
    private Image? _exchangeBtnImg;
    private Label? _exchangeBtnTextText;

    /// <summary>
    /// Black lies beside Back, not under it, so the panel can hand the dim and the card to its
    /// entrance and exit as two separate targets.
    /// </summary>
    public Image? BlackImg => Widget(ref _blackImg, "Black");
    public Image? BackImg => Widget(ref _backImg, "Back");
    public Label? PointText => Widget(ref _pointText, "Back/Point");
    public Label? DesText => Widget(ref _desText, "Back/Des");
    public Label? UsdText => Widget(ref _usdText, "Back/Point/Usd");
    public Label? TitleText => Widget(ref _titleText, "Back/Title");
    public Image? CloseBtnImg => Widget(ref _closeBtnImg, "Back/CloseBtn");
    public Image? RulesBtnImg => Widget(ref _rulesBtnImg, "Back/RulesBtn");
    public Image? CashOutBtnImg => Widget(ref _cashOutBtnImg, "Back/CashOutBtn");
    public Label? CashOutBtnTextText => Widget(ref _cashOutBtnTextText, "Back/CashOutBtn/CashOutBtnText");
    public Image? ExchangeBtnImg => Widget(ref _exchangeBtnImg, "Back/ExchangeBtn");
    public Label? ExchangeBtnTextText => Widget(ref _exchangeBtnTextText, "Back/ExchangeBtn/ExchangeBtnText");

    protected override void Awake()
    {
        base.Awake();
        CloseBtnBtn = FindButton("Back/CloseBtn");
        RulesBtnBtn = FindButton("Back/RulesBtn");
        CashOutBtnBtn = FindButton("Back/CashOutBtn");
        ExchangeBtnBtn = FindButton("Back/ExchangeBtn");
        // The derived Awake calls this one first, so the handlers are attached before its own
        // delegates are set; they run only on a later click.
        BindButtonEvent();
    }
}
