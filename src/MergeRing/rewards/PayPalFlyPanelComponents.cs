/*
 * Supplies PayPalFlyPanel with its parts: the images and the flight path are looked up when their
 * properties are read, the tap button once in Awake.
 */
using Kiv;

/// <summary>The flying bonus item's widgets, found by their paths below the panel.</summary>
public abstract class PayPalFlyPanelComponents : UIPanel, IUIPanelComponents
{
    public Button? FlyItemBtn;

    private RectTransform? _flyPathRect;
    private Image? _flyItemImg;
    private Image? _wing1Img;
    private Image? _wing2Img;
    private Image? _pPIconImg;

    public RectTransform? FlyPathRect => Widget(ref _flyPathRect, "FlyPath");
    public Image? FlyItemImg => Widget(ref _flyItemImg, "FlyItem");
    public Image? Wing1Img => Widget(ref _wing1Img, "FlyItem/Wing1");
    public Image? Wing2Img => Widget(ref _wing2Img, "FlyItem/Wing2");
    public Image? PPIconImg => Widget(ref _pPIconImg, "FlyItem/PPIcon");

    protected override void Awake()
    {
        base.Awake();
        FlyItemBtn = FindButton("FlyItem");
        // Must follow FindButton: the override subscribes through FlyItemBtn?., so a button still
        // null here would get no listener and raise no error.
        BindButtonEvent();
    }
}
