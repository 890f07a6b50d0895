/// <summary>
/// Development aids, acting only in development runs (a player's keys do nothing): B shows the
/// balance badge with the stored balance, so the balance cards can be tried before cash-out has
/// opened; R asks the cash-out centre for a "Combo" reward pop-up, as a combo of two would.
/// </summary>
public sealed class DevCashKeys : Component
{
    public const Key BADGE_KEY = Key.B;
    public const Key REWARD_KEY = Key.R;

    protected override void Update()
    {
        if (!DeviceInfo.IsEditor) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(BADGE_KEY)) FxPPCardManager.ShowBadgeForDevelopment();
        if (input.GetKeyDown(REWARD_KEY) && !FxPPCardManager.TryToShowPPRewardPanel(PayPalEventName.Combo))
            Runtime.Log.Info("Development: no reward pop-up, cash-out is not open (or a pass reward is pending).");
    }
}
