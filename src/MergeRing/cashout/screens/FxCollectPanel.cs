namespace FxNS;

/// <summary>
/// The stock reward pop-up: the amount a pop rule granted, collected at once or after a rewarded
/// video, with a burst of coins to the top of the screen. An amount is credited once per pop-up,
/// however many taps or advert results arrive.
/// </summary>
public sealed class FxCollectPanel : Component
{
    public const int BURST_COINS = 20;

    public GameObject collectButton = null!;
    public Label amountText = null!;
    public Image adImage = null!;
    public UICollectAnim coinBurst = null!;
    public FxCallbackManager? fxCallbackManager;
    public string currentEvent = "";
    public CanShowResult? canShowResult;
    public Vector3 worldFromPos;
    public bool hasCollect;

    protected override void Start() => worldFromPos = collectButton.Transform.Position;

    public void SetFxCallbackManager(FxCallbackManager manager) => fxCallbackManager = manager;

    public void ShowCollectPanel(string eventName, CanShowResult canShowResult)
    {
        hasCollect = false;
        currentEvent = eventName;
        this.canShowResult = canShowResult;
        GameObject.SetActive(true);
        amountText.Text = "$" + FxBase.CentToString(canShowResult.value);
        adImage.GameObject.SetActive(canShowResult.pickCondition == PickCondition.ad);
    }

    public void ClickButton()
    {
        if (hasCollect || canShowResult is null) return;
        if (canShowResult.pickCondition == PickCondition.direct) ShowCollectAnim();
        else ShowAd();
    }

    public void ShowAd() => fxCallbackManager?.TryToPlayAd(currentEvent);

    public void CollectAdFinish(bool isSuccess)
    {
        if (isSuccess) ShowCollectAnim();
    }

    public void ShowCollectAnim()
    {
        // Only an offer on screen can be collected: a video that ends after the player declined
        // (or one played for something else) must not credit the amount that was turned down.
        if (hasCollect || canShowResult is null || !GameObject.ActiveSelf) return;
        hasCollect = true;
        fxCallbackManager?.CollectCash(canShowResult.value);
        var to = new Vector3(worldFromPos.X, Runtime.Screen.Height, 0);
        coinBurst.BoombToCollectCurrency(worldFromPos, to, BURST_COINS, CloseCollectPanel);
    }

    public void ClickNoThink()
    {
        string flag = hasCollect ? "True" : "False";
        FxBase.Log("click no think" + flag);
        if (hasCollect) return;
        FxBase.Log("click no think and CloseCollectPanel " + flag);
        CloseCollectPanel();
    }

    public void CloseCollectPanel() => GameObject.SetActive(false);
}
