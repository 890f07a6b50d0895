using OrvexNS;
using FxNS;
using Kiv;

/// <summary>
/// The reward pop-up: a title for the event, the amount the centre decided, and either a collect
/// after a rewarded video or a plain collect, plus a close that gives the reward up (and may lead
/// to an interstitial). Collecting credits the centre first, then flies coins to the badge, which
/// counts up coin by coin and ends level with the centre's balance; the pop-up closes meanwhile.
/// A reward is collected at most once per showing.
/// </summary>
public sealed class PayPalPointRewardPanel : PayPalPointRewardPanelComponents
{
    /// <summary>Degrees per second of the light behind the amount.</summary>
    public const float LIGHT_SPEED = 45f;

    /// <summary>The close button grows in this long after the pop-up opens.</summary>
    public const float CLOSE_DELAY = 1f;

    /// <summary>Flies the reward coins; scene content.</summary>
    public CoinTweenPanel? coinTweenPanel;

    private int _payPalValue;
    private string _eventName = "";
    private bool _collected;

    /// <summary>True when this showing is collected after a rewarded video (the plain collect is hidden).</summary>
    private bool _byVideo;
    private Action? _collectPoint, _coinsLanded, _afterExit;
    private Action<int>? _onCoin;

    public static PayPalPointRewardPanel? Panel => UIManager.GetPanel<PayPalPointRewardPanel>();
    public static UIPanel? ShowPanel(params object[] args) => Panel?.Show(args);
    public static UIPanel? HidePanel() => Panel?.Hide();

    /// <summary>The amount of the reward on show, in cents.</summary>
    public int payPalValue => _payPalValue;

    /// <summary>The event of the reward on show, as the centre named it.</summary>
    public string eventName => _eventName;

    protected override void Awake()
    {
        base.Awake();
        _collectPoint = CollectPoint;
        _coinsLanded = () => PayPalPointManager.Coin = FxPPCardManager.CenterCash;
        _afterExit = base.LHide;
        _onCoin = PayPalPointManager.Credit;
        if (coinTweenPanel != null) coinTweenPanel.onReceivedCoin += _onCoin;
    }

    protected override void OnDestroy()
    {
        if (coinTweenPanel != null && _onCoin != null) coinTweenPanel.onReceivedCoin -= _onCoin;
    }

    protected override void BindButtonEvent()
    {
        VideoCollectBtnBtn?.OnClick.AddListener(OnVideoCollectBtnBtnClick);
        NormalCollectBtnBtn?.OnClick.AddListener(OnNormalCollectBtnBtnClick);
        CloseBtnBtn?.OnClick.AddListener(OnCloseBtnBtnClick);
    }

    public PayPalPointRewardPanel Show(string eventName, CanShowResult result)
    {
        Show();
        _eventName = eventName;
        _payPalValue = result.value;
        _collected = false;
        if (PayPalPointNumberText != null) PayPalPointNumberText.Text = "+" + FxBase.CentToString(_payPalValue);
        UpdateTitleText(eventName);

        var black = BlackImg;
        var card = BackImg?.Transform;
        var close = CloseBtnBtn?.Transform;
        // An exit still running would otherwise hide the pop-up that has just come back.
        black?.Transform.KillTweens();
        card?.KillTweens();
        close?.KillTweens();
        if (black != null) black.Color = black.Color.WithAlpha(0);
        if (card != null) card.LocalScale = Vector3.Zero;
        if (close != null) close.LocalScale = Vector3.Zero;

        bool byVideo = result.pickCondition == PickCondition.ad;
        _byVideo = byVideo;
        if (VideoCollectBtnBtn != null)
        {
            VideoCollectBtnBtn.Interactable = true;
            VideoCollectBtnBtn.GameObject.SetActive(byVideo);
        }
        if (NormalCollectBtnBtn != null)
        {
            NormalCollectBtnBtn.Interactable = true;
            NormalCollectBtnBtn.GameObject.SetActive(!byVideo);
        }

        black?.TweenAlpha(0.8f, 0.3f);
        card?.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        close?.TweenScale(1f, 0.4f).SetEase(Ease.OutBack).SetDelay(CLOSE_DELAY);
        return this;
    }

    public void UpdateTitleText(string eventName)
    {
        if (TitleText != null) TitleText.Text = TitleFor(eventName);
    }

    public static string TitleFor(string eventName) => eventName switch
    {
        PayPalEventName.PassLevel => "Level Pass Reward",
        PayPalEventName.Combo => "Combo Reward",
        PayPalEventName.BigNumber => "BigNumber Reward",
        PayPalEventName.FlyPP => "Special Reward",
        PayPalEventName.SuperCombo => "Super Reward",
        PayPalEventName.Login => "Daily Reward",
        _ => "Congratulations",
    };

    protected override void Update()
    {
        var light = LightImg?.Transform;
        if (light == null) return;
        var euler = light.LocalEulerAngles;
        euler.Z += LIGHT_SPEED * Runtime.Time.DeltaTime;
        light.LocalEulerAngles = euler;
    }

    public void OnVideoCollectBtnBtnClick()
    {
        if (_collected) return;
        FxPPCardManager.TryToShowRewardVideo(_eventName, _collectPoint);
    }

    public void OnNormalCollectBtnBtnClick() => CollectPoint();

    public void OnCloseBtnBtnClick()
    {
        // A close during the exit would run the exit (and the opener's callback) a second time.
        if (!isShowIng) return;
        Orvex.Log(OrvexEvent.BuildFxPop(_eventName, OrvexEvent.POP_CLOSED));
        Hide();
        if (_eventName == PayPalEventName.FreePP) return;
        if (VantorAdvertisement.instance is { isInterAvailable: true }) ShowInterPanel.ShowPanel();
    }

    /// <summary>Credits the reward, flies its coins to the badge and closes; a second call for the same showing does nothing.</summary>
    public void CollectPoint()
    {
        if (_collected || !isShowIng) return;
        _collected = true;
        if (VideoCollectBtnBtn != null) VideoCollectBtnBtn.Interactable = false;
        if (NormalCollectBtnBtn != null) NormalCollectBtnBtn.Interactable = false;
        FxPPCardManager.CollectCash(_payPalValue);
        Orvex.Log(OrvexEvent.BuildFxPop(_eventName, _byVideo ? OrvexEvent.POP_COLLECTED_VIDEO : OrvexEvent.POP_COLLECTED));

        var target = CoinAmountPanel.Panel?.coinImg?.Transform;
        var from = VideoCollectBtnBtn?.Transform.Position ?? Transform.Position;
        if (coinTweenPanel != null) coinTweenPanel.ShowCoins(from, target, _payPalValue, 0, _coinsLanded);
        else _coinsLanded?.Invoke();
        Hide();
    }

    protected override void LHide()
    {
        BackImg?.Transform.TweenScale(0f, 0.4f).SetEase(Ease.InBack);
        var black = BlackImg;
        if (black == null)
        {
            base.LHide();
            return;
        }
        black.TweenAlpha(0f, 0.41f).OnComplete(_afterExit);
    }
}
