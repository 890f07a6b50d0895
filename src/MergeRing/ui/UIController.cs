/// <summary>The screen controller (interim: game-facing surface only).</summary>
public sealed class UIController : MonoSingleton<UIController>
{
    public bool isRaycastUI => false;
    public void showMainPanel(bool isShow) { _ = isShow; }
    public void showOverPanel(bool isShow) { _ = isShow; }
    public void showPassPanel(bool isShow) { _ = isShow; }
    public void showMask(bool isShow) { _ = isShow; }
}
