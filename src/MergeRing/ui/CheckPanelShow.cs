/// <summary>Raises the UI input mask while the object it sits on is visible.</summary>
public sealed class CheckPanelShow : Component
{
    protected override void OnEnable() => UIController.Instance.showMask(true);

    protected override void OnDisable()
    {
        // A scene being torn down has no controller left to ask.
        if (GameObject.IsDestroying) return;
        UIController.Instance.showMask(false);
    }
}
