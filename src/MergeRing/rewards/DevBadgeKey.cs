/// <summary>
/// Development aid: in a development run the B key shows the balance badge with the stored
/// balance, so the balance cards can be tried before cash-out has opened. A player's B does nothing.
/// </summary>
public sealed class DevBadgeKey : Component
{
    public const Key KEY = Key.B;

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(KEY) || !DeviceInfo.IsEditor) return;
        FxPPCardManager.ShowBadgeForDevelopment();
    }
}
