/*
 * Gives PayPalPointNotEnoughPanel its widgets, with the OK button found in Awake and the rest
 * looked up on reading.
 */
using Kiv;

/// <summary>The not-enough notice's widgets, found by their paths below the panel.</summary>
public abstract class PayPalPointNotEnoughPanelComponents : UIPanel, IUIPanelComponents
{
    public Button? OkBtnBtn;

    private Image? _blackImg;
    private Image? _backImg;
    private Label? _desText;
    private Label? _titleText;
    private Image? _okBtnImg;
    private Label? _okTextText;

    public Image? BlackImg => Widget(ref _blackImg, "Black");
    public Image? BackImg => Widget(ref _backImg, "Back");
    public Label? DesText => Widget(ref _desText, "Back/Des");
    public Label? TitleText => Widget(ref _titleText, "Back/Title");
    public Image? OkBtnImg => Widget(ref _okBtnImg, "Back/OkBtn");
    public Label? OkTextText => Widget(ref _okTextText, "Back/OkBtn/OkText");

    protected override void Awake()
    {
        base.Awake();
        OkBtnBtn = FindButton("Back/OkBtn");
        // Dispatches to the derived override, which needs OkBtnBtn already assigned; its ?. would
        // otherwise skip the subscription silently.
        BindButtonEvent();
    }
}
