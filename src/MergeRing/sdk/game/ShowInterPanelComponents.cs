using Kiv;

/// <summary>The interstitial countdown's widgets, found by their paths below the panel.</summary>
public abstract class ShowInterPanelComponents : UIPanel, IUIPanelComponents
{
    private Image? _blackImg;
    private Label? _countDownText;

    public Image? BlackImg => Widget(ref _blackImg, "Black");
    public Label? CountDownText => Widget(ref _countDownText, "CountDown");

    protected override void Awake()
    {
        base.Awake();
        BindButtonEvent();
    }
}
