/// <summary>The HUD (interim: game-facing surface only, widgets arrive with the UI toolkit).</summary>
public sealed class MainPanel : MonoSingleton<MainPanel>
{
    public bool isInFuncAnim;
    public FuncType getCurrentFunc { get; private set; }

    public void showScore(bool isShake) { _ = isShake; }
    public void showCombo(int comboTimes) { _ = comboTimes; }
    public void showLevel() { }
    public void showProps() { }

    public void resetFunc()
    {
        getCurrentFunc = FuncType.None;
        isInFuncAnim = false;
    }
}
