using System.Globalization;

namespace Kiv;

/// <summary>One day cell of the sign-in card: its amount, a tick once claimed, a claim button on the claimable day.</summary>
public sealed class DailySignUI : Component
{
    public DailyClass? daily;
    public Image? checkImg;
    public Label? coinValueText;
    public Label? dayText;
    public Button? claimBtn;

    protected override void Awake() => claimBtn?.OnClick.AddListener(OnClaimBtnClick);

    public void UpdateInfo(DailyClass daily)
    {
        this.daily = daily;
        if (coinValueText != null) coinValueText.Text = daily.Reward.ToString(CultureInfo.InvariantCulture);
        checkImg?.GameObject.SetActive(daily.state == DailyRewradState.Got);
        claimBtn?.GameObject.SetActive(daily.state == DailyRewradState.ToGet);
    }

    private void OnClaimBtnClick() => DailyRewardPanel.Panel?.OnSignInBtnClick();
}
