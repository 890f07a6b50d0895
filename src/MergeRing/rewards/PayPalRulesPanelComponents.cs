/*
 * Provides PayPalRulesPanel with its card, labels and close button, the button in Awake and the
 * others when read.
 */
using Kiv;

/// <summary>The rules card's widgets, found by their paths below the panel.</summary>
public abstract class PayPalRulesPanelComponents : UIPanel, IUIPanelComponents
{
    public Button? CloseBtnBtn;

    private Image? _blackImg;
    private Image? _backImg;
    private Label? _desText;
    private Label? _titleText;
    private Image? _closeBtnImg;

    public Image? BlackImg => Widget(ref _blackImg, "Black");
    public Image? BackImg => Widget(ref _backImg, "Back");
    public Label? DesText => Widget(ref _desText, "Back/Des");
    public Label? TitleText => Widget(ref _titleText, "Back/Title");
    public Image? CloseBtnImg => Widget(ref _closeBtnImg, "Back/CloseBtn");

    protected override void Awake()
    {
        base.Awake();
        CloseBtnBtn = FindButton("Back/CloseBtn");
        // Comes last because the derived override subscribes to CloseBtnBtn, and a null button
        // there is passed over without a listener.
        BindButtonEvent();
    }
}
