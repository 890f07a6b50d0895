using Kiv;

/// <summary>
/// The flying bonus item: a winged cash icon that crosses the screen along the curve through the
/// children of "FlyPath" in 11 s. A tap asks for a "FlyPP" reward pop-up; once the request goes
/// through, or the flight is over, the item shrinks away and the panel hides. Showing it again
/// while it flies restarts the flight from the first point.
/// </summary>
public sealed class PayPalFlyPanel : PayPalFlyPanelComponents
{
    public const float FLIGHT_TIME = 11f;

    private Vector3[] _flyPath = [];
    private Tween? _doPathTween;
    private Action? _hideFlyItem, _hide;

    public static PayPalFlyPanel? Panel => UIManager.GetPanel<PayPalFlyPanel>();
    public static UIPanel? ShowPanel(params object[] args) => Panel?.Show(args);
    public static UIPanel? HidePanel() => Panel?.Hide();

    /// <summary>True while the item flies and can be tapped.</summary>
    public bool isFlying => _doPathTween is { IsActive: true };

    protected override void Awake()
    {
        base.Awake();
        _hideFlyItem = HideFlyItem;
        _hide = () => Hide();
        ReadPath();
    }

    protected override void BindButtonEvent() => FlyItemBtn?.OnClick.AddListener(OnFlyItemBtnClick);

    /// <summary>The path's points on screen now: a window resized since the last flight moves them.</summary>
    private void ReadPath()
    {
        var path = FlyPathRect;
        if (path == null) return;
        if (_flyPath.Length != path.ChildCount) _flyPath = new Vector3[path.ChildCount];
        for (int i = 0; i < _flyPath.Length; i++) _flyPath[i] = path.GetChild(i).Position;
    }

    protected override void LShow()
    {
        base.LShow();
        StopFlight();
        var item = FlyItemBtn?.Transform;
        if (item == null) return;
        ReadPath();
        FlyItemBtn!.Interactable = true;
        item.KillTweens();
        item.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        if (_flyPath.Length == 0) return;
        item.Position = _flyPath[0];
        _doPathTween = item.TweenPath(_flyPath, FLIGHT_TIME).SetEase(Ease.Linear).OnComplete(_hideFlyItem);
    }

    public void OnFlyItemBtnClick()
    {
        if (FxPPCardManager.TryToShowPPRewardPanel(PayPalEventName.FlyPP)) HideFlyItem();
    }

    public void HideFlyItem()
    {
        StopFlight();
        var item = FlyItemBtn?.Transform;
        if (item == null)
        {
            Hide();
            return;
        }
        FlyItemBtn!.Interactable = false;
        item.TweenScale(0f, 0.3f).SetEase(Ease.InBack).OnComplete(_hide);
    }

    private void StopFlight()
    {
        _doPathTween?.Kill();
        _doPathTween = null;
    }
}
