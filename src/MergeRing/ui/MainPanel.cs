/// <summary>
/// The HUD: score, level, the level's progress bar (whose per-frame step declares the level
/// passed), the combo label, the three booster buttons with their counts, and the booster video
/// offer. Only one booster is armed at a time; while a booster's effect plays
/// (<see cref="isInFuncAnim"/>) the buttons ignore presses.
/// </summary>
public sealed class MainPanel : MonoSingleton<MainPanel>
{
    private const float FILL_RATE = 11f;
    private const float BUTTON_SETTLE = 0.1f;
    private const string VIDEO_EVENT = "wheel";

    private Transform? _retryBtn;
    private Transform? _videoBg;
    private Label? _scoreLab;
    private Label? _levelLab;
    private Label? _LNum;
    private Label? _RNum;
    private Label? _exchangeNum;
    private Label? _rocketNum;
    private Label? _hammerNum;
    private Label? _comboLab;
    private Image? _progressFg;
    public Button? exchangeBtn;
    public Button? missileBtn;
    public Button? hammerBtn;
    public GameObject? hammer;
    public GameObject? rocket;
    public GameObject? exchange;
    private int _videoType;
    public bool isInFuncAnim;

    /// <summary>The armed booster.</summary>
    public FuncType getCurrentFunc { get; private set; }

    /// <summary>Which booster the open video offer is for: 0 exchange, 1 rocket, 2 hammer.</summary>
    public int videoType => _videoType;

    private Action? _onAdFinish;
    private Action? _onVideoHidden;
    private Action? _onSettled;

    protected override void Awake()
    {
        // Every widget of the HUD is found by its path below the HUD, here and only here.
        _retryBtn = this.findWidget("RetryBtn");
        _videoBg = this.findWidget("VideoBG");
        _scoreLab = this.findWidget<Label>("ScoreLab");
        _levelLab = this.findWidget<Label>("LevelLab");
        _LNum = this.findWidget<Label>("ProgressBG/LNum");
        _RNum = this.findWidget<Label>("ProgressBG/RNum");
        _exchangeNum = this.findWidget<Label>("ExchangeBtn/Num");
        _rocketNum = this.findWidget<Label>("MissileBtn/Num");
        _hammerNum = this.findWidget<Label>("HammerBtn/Num");
        _comboLab = this.findWidget<Label>("ComboLab");
        _progressFg = this.findWidget<Image>("ProgressBG/ProgressFG");
        exchangeBtn = this.findWidget<Button>("ExchangeBtn");
        missileBtn = this.findWidget<Button>("MissileBtn");
        hammerBtn = this.findWidget<Button>("HammerBtn");
        hammer = this.findWidget("VideoBG/Hammer")?.GameObject;
        rocket = this.findWidget("VideoBG/Rocket")?.GameObject;
        exchange = this.findWidget("VideoBG/Exchange")?.GameObject;
        _onAdFinish = onVideoReward;
        _onVideoHidden = () =>
        {
            _videoBg?.GameObject.SetActive(false);
            GameState.GameStart();
        };
        _onSettled = () => isInFuncAnim = false;
    }

    protected override void Start() => getCurrentFunc = FuncType.None;

    protected override void OnEnable()
    {
        _retryBtn?.GameObject.SetActive(DeviceInfo.IsEditor);
        showProps();
        showScore(false);
        showLevel();
    }

    /// <summary>Eases the level bar toward the score and passes the level when it is full.</summary>
    protected override void Update()
    {
        if (_progressFg == null) return;
        float target = Data.LevelProgress;
        float factor = Math.Clamp(Runtime.Time.DeltaTime * FILL_RATE, 0f, 1f);
        float fill = _progressFg.FillAmount;
        _progressFg.FillAmount = fill + (target - fill) * factor;
        if (_progressFg.FillAmount >= 1)
        {
            GameState.GamePass();
            _progressFg.FillAmount = 0;
            Data.Level += 1;
            showLevel();
        }
    }

    /// <summary>The level bar's fill, 0 to 1.</summary>
    public float progress => _progressFg?.FillAmount ?? 0;

    public void showScore(bool isShake)
    {
        if (_scoreLab == null) return;
        _scoreLab.SetText(Data.Score);
        if (isShake) doScoreShake();
    }

    public void doScoreShake()
    {
        if (_scoreLab == null) return;
        // A new shake replaces one still running, so two never fight over the label's scale.
        _scoreLab.Transform.KillTweens();
        Squash.Play(_scoreLab.Transform, Squash.LABEL);
    }

    public void showLevel()
    {
        _levelLab?.SetText("LEVEL ", Data.Level);
        _LNum?.SetText(Data.Level);
        _RNum?.SetText(Data.Level + 1);
    }

    public void showProps()
    {
        showBadge(_exchangeNum, Data.GetExchangeTimes);
        showBadge(_rocketNum, Data.GetRocketTimes);
        showBadge(_hammerNum, Data.GetHammerTimes);
    }

    /// <summary>A booster count as its round badge can hold it: up to two digits, then "99+".</summary>
    private static void showBadge(Label? badge, int count)
    {
        if (badge == null) return;
        if (count > 99) badge.SetText("99+");
        else badge.SetText(count);
    }

    /// <summary>Announces a combo: the label tilts (+15° odd, −15° even), shows "COMBO X" and the count, floats up and fades.</summary>
    public void showCombo(int comboTimes)
    {
        if (_comboLab == null) return;
        var t = _comboLab.RectTransform;
        t.KillTweens();
        t.LocalEulerAngles = new Vector3(0, 0, comboTimes % 2 == 1 ? 15 : -15);
        _comboLab.GameObject.SetActive(true);
        _comboLab.SetText("COMBO X", comboTimes);
        _comboLab.Color = new Color(1, 1, 1, 1);
        t.AnchoredPosition = new Vector2(0, 100);
        _comboLab.TweenAlpha(0, 0.5f).SetEase(Ease.InExpo);
        t.TweenAnchoredY(300, 0.5f);
        Squash.Play(t, Squash.LABEL);
    }

    /// <summary>Disarms the boosters; the booster lock is released when the buttons have settled.</summary>
    public void resetFunc()
    {
        getCurrentFunc = FuncType.None;
        SetInteractable(exchangeBtn, true);
        SetInteractable(missileBtn, true);
        SetInteractable(hammerBtn, true);
        settle(hammerBtn);
        settle(exchangeBtn);
        var last = settle(missileBtn);
        if (last is { } tween) tween.OnComplete(_onSettled);
        else isInFuncAnim = false;
    }

    private static Tween? settle(Button? btn)
    {
        if (btn == null) return null;
        btn.GetComponent<TweenAnimation>()?.Pause();
        return btn.Transform.TweenScale(1f, BUTTON_SETTLE);
    }

    private static void SetInteractable(Button? btn, bool value)
    {
        if (btn != null) btn.Interactable = value;
    }

    /// <summary>Refreshes the score and level labels.</summary>
    public void retry()
    {
        showScore(false);
        showLevel();
    }

    /// <summary>The development restart: score back to 0, scene reloaded (the level stays).</summary>
    public void onRetryBtnClk()
    {
        Data.Score = 0;
        GameManager.Instance.reloadScene();
    }

    public void onExchangeBtnClk() => onFuncBtnClk(FuncType.Exchange, 0, Data.GetExchangeTimes, exchangeBtn);
    public void onMissileBtnClk() => onFuncBtnClk(FuncType.Missile, 1, Data.GetRocketTimes, missileBtn);
    public void onHammerBtnClk() => onFuncBtnClk(FuncType.Hammer, 2, Data.GetHammerTimes, hammerBtn);

    private void onFuncBtnClk(FuncType func, int videoType, int count, Button? btn)
    {
        if (count <= 0)
        {
            showVideoPanel(videoType);
            return;
        }
        if (isInFuncAnim) return;
        if (getCurrentFunc == func)
        {
            // Disarming settles every button, this one included.
            resetFunc();
            return;
        }
        getCurrentFunc = func;
        SetInteractable(exchangeBtn, btn == exchangeBtn);
        SetInteractable(missileBtn, btn == missileBtn);
        SetInteractable(hammerBtn, btn == hammerBtn);
        btn?.GetComponent<TweenAnimation>()?.Restart();
    }

    /// <summary>Opens the offer of two more boosters for a rewarded video; the game pauses while it is open.</summary>
    public void showVideoPanel(int videoType)
    {
        _videoType = videoType;
        GameState.GamePause();
        if (_videoBg == null) return;
        _videoBg.KillTweens();
        _videoBg.GameObject.SetActive(true);
        _videoBg.LocalScale = Vector3.One;
        _videoBg.TweenScale(0.4f, 0.3f).From().SetEase(Ease.OutBack);
        if (videoType is < 0 or > 2) return;
        exchange?.SetActive(videoType == 0);
        rocket?.SetActive(videoType == 1);
        hammer?.SetActive(videoType == 2);
    }

    public void hideVideoPanel()
    {
        if (_videoBg == null)
        {
            GameState.GameStart();
            return;
        }
        _videoBg.KillTweens();
        _videoBg.TweenScale(0.4f, 0.2f).SetEase(Ease.InBack).OnComplete(_onVideoHidden);
    }

    public void onVideoBgClaimBtnClk() => FxPPCardManager.TryToShowRewardVideo(VIDEO_EVENT, _onAdFinish);

    public void onVideoBgCloseBtnClk() => hideVideoPanel();

    private void onVideoReward()
    {
        switch (_videoType)
        {
            case 2: Data.UpdateHammerTimes(2); break;
            case 1: Data.UpdateRocketTimes(2); break;
            case 0: Data.UpdateExchangeTimes(2); break;
        }
        showProps();
        hideVideoPanel();
    }
}
