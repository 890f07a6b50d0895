/// <summary>The game-over screen; its retry button clears the board and starts again from level 1.</summary>
public sealed class OverPanel : ResultPanel
{
    private Transform? _retryBtn;
    public ParticleEffect[] overVfxs = [];

    protected override ParticleEffect[] effects => overVfxs;

    protected override void Awake()
    {
        var retry = findChildren("RetryBtn");
        retry?.OnClick.AddListener(onRetryBtnClk);
        _retryBtn = retry?.Transform;
    }

    public void onRetryBtnClk()
    {
        UIController.Instance.showOverPanel(false);
        LevelManager.Instance.retry();
        Data.Score = 0;
        Data.Level = Data.INIT_LEVEL;
        MainPanel.Instance.showScore(false);
        MainPanel.Instance.showLevel();
    }
}
