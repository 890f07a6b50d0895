namespace Kiv;

/// <summary>
/// One day cell of the sign-in card: what the day gives, a tick once claimed, a claim button on the
/// claimable day. The amount of a claim is drawn by the cash-out centre only when it is claimed, so
/// the cell names the kind of reward and no number: a number here would promise what the claim
/// does not pay.
/// </summary>
public sealed class DailySignUI : Component
{
    public DailyClass? daily;
    public Image? checkImg;
    public Label? coinValueText;
    public Label? dayText;
    public Button? claimBtn;

    /// <summary>What every day's cell says it gives.</summary>
    public const string REWARD_TEXT = "CASH";

    protected override void Awake() => claimBtn?.OnClick.AddListener(OnClaimBtnClick);

    public void UpdateInfo(DailyClass daily)
    {
        this.daily = daily;
        if (coinValueText != null) coinValueText.Text = REWARD_TEXT;
        checkImg?.GameObject.SetActive(daily.state == DailyRewradState.Got);
        claimBtn?.GameObject.SetActive(daily.state == DailyRewradState.ToGet);
    }

    private void OnClaimBtnClick() => DailyRewardPanel.Panel?.OnSignInBtnClick();
}
