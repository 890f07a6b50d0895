/*
 * Decides whether the centre's cash covers the value of item 0 and shows the result as tips and
 * enabled or disabled buttons. FxCenterCanvas calls Init at each opening and again through the
 * inherited Refresh when the balance moves or a request is answered, with UpdateAmount after it to
 * redraw the balance. The verdict is kept in canCash, which ClickCashOut and CanSubmit read
 * without comparing again, so it holds only until the next Init.
 */
namespace FxNS;

/// <summary>
/// The single-target form of the cash-out screen: the balance, the value of item "g0", how much is
/// still missing, and two cash-out buttons that open the payout form once the balance reaches it.
/// </summary>
public sealed class FxAmountTargetImpl : FxCenterCanvasInterface
{
    public GameObject rulePanel = null!;
    public Label amountText = null!;
    public Label middleTips = null!;
    public Label tipsAmountText = null!;
    public Button paypalCashOutButton = null!;
    public Button awsCashOutButton = null!;
    public FxConfig? fxConfig;
    public bool canCash;
    public FxCenterCanvas? fxCenterCanvas;

    public override void Init(FxCenterCanvas fxCenterCanvas, FxConfig fxConfig)
    {
        this.fxCenterCanvas = fxCenterCanvas;
        this.fxConfig = fxConfig;
        GameObject.SetActive(true);

        int balance = fxCenterCanvas.GetCash();
        // A missing item counts as value 0, so a balance of 0 already passes; GetSubmitItem then
        // returns null, which SubmitInfo answers with the failure panel.
        int value = fxConfig.GetFxItemByIndex(0)?.value ?? 0;
        canCash = balance >= value;
        paypalCashOutButton.Interactable = canCash;
        awsCashOutButton.Interactable = canCash;
        if (!canCash)
        {
            middleTips.GameObject.SetActive(true);
            // The "$" in the localized text is a placeholder: a value of 1000 and a balance of 750
            // put 250 cents here.
            middleTips.Text = FxLanguage.GetText("CenterCanvas_TargetAmount_MiddleTips").Replace("$", FxBase.CentToString(value - balance), StringComparison.Ordinal);
            tipsAmountText.Text = FxLanguage.GetText("CenterCanvas_TargetAmount_TipsAmount").Replace("$", FxBase.CentToString(value), StringComparison.Ordinal);
        }
        else
        {
            middleTips.GameObject.SetActive(false);
            tipsAmountText.Text = FxLanguage.GetText("CenterCanvas_TargetAmount_TipsAmount_Success");
        }
    }

    public override void BeforeShowFxPanel()
    {
    }

    /// <summary>Bound to both cash-out buttons.</summary>
    public void ClickCashOut()
    {
        if (canCash) fxCenterCanvas?.ShowFxPanel();
    }

    public override FxItem? GetSubmitItem() => fxConfig?.GetFxItemByIndex(0);

    public override bool CanSubmit => canCash;

    public override void UpdateAmount()
    {
        if (fxCenterCanvas is not null) amountText.Text = FxBase.CentToString(fxCenterCanvas.GetCash());
    }

    public void OpenRule() => rulePanel.SetActive(true);

    public void CloseRule() => rulePanel.SetActive(false);
}
