/*
 * Connects the reward pop-up's scene objects to PayPalPointRewardPanel, which fills, animates and
 * hides them. Awake looks up the three buttons before BindButtonEvent lets the derived panel
 * subscribe to them. The remaining widgets are resolved through Widget when a property is read,
 * and may be null, so callers test for that.
 */
using Kiv;

/// <summary>The reward pop-up's widgets, found by their paths below the panel.</summary>
public abstract class PayPalPointRewardPanelComponents : UIPanel, IUIPanelComponents
{
    /// <summary>
    /// Both collect buttons are found whichever one a showing uses; Show activates one and
    /// deactivates the other. This one's position is also where the coins start, even after a plain
    /// collect.
    /// </summary>
    public Button? VideoCollectBtnBtn;
    public Button? NormalCollectBtnBtn;
    public Button? CloseBtnBtn;

    private Image? _blackImg;
    private Image? _backImg;
    private Image? _lightImg;
    private Label? _titleText;
    private Label? _payPalPointNumberText;
    private Image? _videoCollectBtnImg;
    private Label? _videoCollectBtnTextText;
    private Image? _videoIconImg;
    private Image? _normalCollectBtnImg;
    private Label? _normalCollectBtnTextText;
    private Image? _topBarImg;
    private Image? _desImgImg;
    private Image? _palPalIconImg;
    private Label? _usdTextText;
    private Image? _closeBtnImg;

    public Image? BlackImg => Widget(ref _blackImg, "Black");
    public Image? BackImg => Widget(ref _backImg, "Back");
    /// <summary>
    /// A child of the card, so it grows and shrinks with Back while the panel's Update turns it.
    /// </summary>
    public Image? LightImg => Widget(ref _lightImg, "Back/Light");
    public Label? TitleText => Widget(ref _titleText, "Back/TopBar/Title");
    /// <summary>
    /// The path's "PalPalIcon" is a lookup key: changing the spelling here without renaming the
    /// scene object would lose the amount label.
    /// </summary>
    public Label? PayPalPointNumberText => Widget(ref _payPalPointNumberText, "Back/PalPalIcon/PayPalPointNumber");
    public Image? VideoCollectBtnImg => Widget(ref _videoCollectBtnImg, "Back/VideoCollectBtn");
    public Label? VideoCollectBtnTextText => Widget(ref _videoCollectBtnTextText, "Back/VideoCollectBtn/VideoCollectBtnText");
    public Image? VideoIconImg => Widget(ref _videoIconImg, "Back/VideoCollectBtn/VideoIcon");
    public Image? NormalCollectBtnImg => Widget(ref _normalCollectBtnImg, "Back/NormalCollectBtn");
    public Label? NormalCollectBtnTextText => Widget(ref _normalCollectBtnTextText, "Back/NormalCollectBtn/NormalCollectBtnText");
    public Image? TopBarImg => Widget(ref _topBarImg, "Back/TopBar");
    public Image? DesImgImg => Widget(ref _desImgImg, "Back/DesImg");
    public Image? PalPalIconImg => Widget(ref _palPalIconImg, "Back/PalPalIcon");
    public Label? UsdTextText => Widget(ref _usdTextText, "Back/PalPalIcon/UsdText");
    /// <summary>
    /// Sits under Back, so its visible size is the card's scale times its own; the panel delays
    /// only its own.
    /// </summary>
    public Image? CloseBtnImg => Widget(ref _closeBtnImg, "Back/CloseBtn");

    protected override void Awake()
    {
        base.Awake();
        VideoCollectBtnBtn = FindButton("Back/VideoCollectBtn");
        NormalCollectBtnBtn = FindButton("Back/NormalCollectBtn");
        CloseBtnBtn = FindButton("Back/CloseBtn");
        BindButtonEvent();
    }
}
