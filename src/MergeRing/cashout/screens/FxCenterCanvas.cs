namespace FxNS;

/// <summary>
/// The cash-out screen: the balance and what a cash-out needs (in one of two forms), the payout
/// form, and the wait, success and failure panels. Each <see cref="ShowCenter"/> starts afresh
/// from the current balance and configuration. One cash-out request at a time: while one waits for
/// a definite answer (in this run or since an earlier one) the screen shows the wait panel with
/// what is waiting, and the form cannot send another.
/// </summary>
public sealed class FxCenterCanvas : Component
{
    public FxAmountTargetImpl amountTarget = null!;
    public FxMulitTargetImpl mulitTarget = null!;
    public GameObject fxPanel = null!;
    public TextInput emailInput = null!;
    public TextInput accountInput = null!;
    public GameObject waitPanel = null!;
    public GameObject successPanel = null!;
    public GameObject failPanel = null!;
    public FxCallbackManager? fxCallbackManager;
    public FxCenterCanvasInterface? currentInterface;
    public FxConfig? fxConfig;

    /// <summary>A review request waits for a definite answer.</summary>
    public bool reviewInFlight => fxCallbackManager?.pendingReview is not null;

    private Action? _pendingChanged;

    /// <summary>Told when the screen is hidden by <see cref="CloseCenter"/> (a host that opened it over its own screens).</summary>
    public event Action? closed;

    /// <summary>Told when the server accepted a cash-out and the centre's cash has fallen by the item's value.</summary>
    public event Action? reviewAccepted;

    /// <summary>The balance the shown targets were last read against.</summary>
    private int shownCash;

    public void ShowCenter(CenterCanvasType centerCanvasType, FxConfig fxConfig, FxCallbackManager fxCallbackManager)
    {
        Init(centerCanvasType, fxConfig, fxCallbackManager);
        currentInterface?.UpdateAmount();
        shownCash = GetCash();
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Reads the balance, the targets and their eligibility again (the centre's configuration may
    /// have been fetched anew), keeping what the player has open. A payout form for an item that
    /// can no longer be asked for closes, so it cannot send a request the server will refuse.
    /// </summary>
    public void Refresh()
    {
        if (currentInterface is null || fxConfig is null) return;
        if (fxCallbackManager?.fxSdk.fxConfig is { } latest) fxConfig = latest;
        currentInterface.Refresh(this, fxConfig);
        currentInterface.UpdateAmount();
        shownCash = GetCash();
        if (fxPanel.ActiveSelf && !currentInterface.CanSubmit) fxPanel.SetActive(false);
    }

    protected override void Update()
    {
        // Credits and cash-outs land while the screen is open (coins still counting, an answer).
        if (GetCash() != shownCash) Refresh();
    }

    public void Init(CenterCanvasType centerCanvasType, FxConfig fxConfig, FxCallbackManager fxCallbackManager)
    {
        amountTarget.GameObject.SetActive(false);
        mulitTarget.GameObject.SetActive(false);
        fxPanel.SetActive(false);
        successPanel.SetActive(false);
        failPanel.SetActive(false);
        Follow(fxCallbackManager);
        this.fxConfig = fxConfig;
        // A request still waiting keeps its wait panel, and this screen shows its answer when it comes.
        if (reviewInFlight)
        {
            fxCallbackManager.uiSuccess = SubmitSuccess;
            fxCallbackManager.uiFail = SubmitFail;
        }
        ShowWaiting();
        currentInterface = BuildFxCenterCanvasInterface(centerCanvasType);
        currentInterface?.Init(this, fxConfig);
    }

    private void Follow(FxCallbackManager manager)
    {
        _pendingChanged ??= ShowWaiting;
        if (fxCallbackManager is not null) fxCallbackManager.pendingChanged -= _pendingChanged;
        fxCallbackManager = manager;
        manager.pendingChanged += _pendingChanged;
    }

    protected override void OnDestroy()
    {
        if (fxCallbackManager is not null && _pendingChanged is not null) fxCallbackManager.pendingChanged -= _pendingChanged;
    }

    /// <summary>The wait panel, with what is waiting, while a request waits; hidden otherwise.</summary>
    private void ShowWaiting()
    {
        var review = fxCallbackManager?.pendingReview;
        waitPanel.SetActive(review is not null);
        if (review is not null && waitPanel.Transform.Find("Text") is not null)
            FxScreenText.Set(waitPanel.Transform, "Text", FxPendingText.For(review, fxCallbackManager!.lastFailure));
    }

    public FxCenterCanvasInterface? BuildFxCenterCanvasInterface(CenterCanvasType type) => type switch
    {
        CenterCanvasType.AmountTarget => amountTarget,
        CenterCanvasType.MulitTarget => mulitTarget,
        _ => null,
    };

    /// <summary>The centre's cash in cents, as the screen shows it.</summary>
    public int GetCash() => fxCallbackManager?.fxSdk.achievementManager.GetCash() ?? 0;

    /// <summary>The centre's counter <paramref name="name"/>.</summary>
    public int GetAchievement(string? name) =>
        name is null || fxCallbackManager is null ? 0 : fxCallbackManager.fxSdk.achievementManager.GetAchievement(name);

    public void CloseCenter()
    {
        GameObject.SetActive(false);
        closed?.Invoke();
    }

    /// <summary>Hides the panel holding the close button that was just pressed.</summary>
    public void CloseParent()
    {
        var parent = FxPressedButton.Current(Runtime)?.Transform.Parent;
        parent?.GameObject.SetActive(false);
    }

    public void ShowFxPanel()
    {
        currentInterface?.BeforeShowFxPanel();
        fxPanel.SetActive(true);
    }

    public void SubmitInfo()
    {
        if (reviewInFlight)
        {
            FxBase.Log("a cash-out request is on its way; the form waits for its answer");
            fxPanel.SetActive(false);
            ShowWaiting();
            return;
        }
        var item = currentInterface?.GetSubmitItem();
        if (!FxBase.CheckEmail(emailInput.Text))
        {
            ShowFailWithTextID("CenterCanvas_FailPanel_InputError", "CenterCanvas_FailPanel_EmailFormatError");
            return;
        }
        if (!FxBase.CheckEmail(accountInput.Text))
        {
            ShowFailWithTextID("CenterCanvas_FailPanel_InputError", "CenterCanvas_FailPanel_PayPalFormatError");
            return;
        }
        if (item is null || fxCallbackManager is null)
        {
            // No item to ask for (a configuration without items): nothing can be sent.
            ShowFailWithTextID("CenterCanvas_FailPanel_SubmitError_Title", "CenterCanvas_FailPanel_ServerNoResponse");
            return;
        }
        fxPanel.SetActive(false);
        fxCallbackManager.SendReview(this, emailInput.Text, accountInput.Text, item, SubmitSuccess, SubmitFail);
        ShowWaiting();
    }

    public void SubmitSuccess(string reviewId)
    {
        waitPanel.SetActive(false);
        FxScreenText.Set(successPanel.Transform, "ReviewId", reviewId);
        Refresh();
        successPanel.SetActive(true);
        reviewAccepted?.Invoke();
    }

    public void SubmitFail(long code, string errorMsg)
    {
        ShowWaiting();
        FxBase.Log("submit faile " + code + " " + errorMsg);
        Refresh();
        ShowFailWithTextID("CenterCanvas_FailPanel_SubmitError_Title", "CenterCanvas_FailPanel_ServerNoResponse");
        // A refusal is an answer: say what it means to the player, not that the server is silent.
        if (FxSubmitFailure.Meaning(code, errorMsg) is { } meaning) FxScreenText.Set(failPanel.Transform, "Text", meaning);
        FxScreenText.Set(failPanel.Transform, "Reason", FxSubmitFailure.Reason(code, errorMsg));
    }

    public void ShowFailWithTextID(string titleId, string textId)
    {
        FxScreenText.Set(failPanel.Transform, "Title", FxLanguage.GetText(titleId));
        FxScreenText.Set(failPanel.Transform, "Text", FxLanguage.GetText(textId));
        FxScreenText.Set(failPanel.Transform, "Reason", "");
        failPanel.SetActive(true);
    }
}
