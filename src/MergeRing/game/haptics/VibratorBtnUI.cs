/// <summary>
/// The haptics on/off button. It shows the switch's state at once and follows every later change;
/// a press flips the switch and, when haptics have just been turned on, lets the player feel it.
/// Tablets and music players have no haptics, so there the button hides itself.
/// </summary>
public sealed class VibratorBtnUI : Component
{
    public Button? btn;
    public Image? btnImg;
    public UISprite? vibratorOnSprite;
    public UISprite? vibratorOffSprite;
    private bool _isFirstLoad;

    private Action<bool>? _updateInfo;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btnImg = GetComponent<Image>();
        if (VibratorManager.IsiPadOriPod())
        {
            GameObject.SetActive(false);
            return;
        }
        btn?.OnClick.AddListener(OnClick);
        _isFirstLoad = true;
    }

    protected override void Start()
    {
        if (!_isFirstLoad) return;
        _isFirstLoad = false;
        _updateInfo = UpdateInfo;
        VibratorManager.BindEvent(_updateInfo);
    }

    public void OnClick()
    {
        VibratorManager.Switch();
        VibratorManager.Trigger(HapticTypes.Selection);
    }

    public void UpdateInfo(bool isVibratorEnable)
    {
        if (btnImg == null) return;
        UISprite.None.applyTo(btnImg);
        (isVibratorEnable ? vibratorOnSprite : vibratorOffSprite)?.applyTo(btnImg);
    }

    // The switch outlives the scene; a destroyed button must not be told about it any more.
    protected override void OnDestroy() => VibratorManager.UnbindEvent(_updateInfo);
}
