/// <summary>The level-passed screen; its next button resumes play on the next level.</summary>
public sealed class PassPanel : ResultPanel
{
    private const float HIDE_DELAY = 0.1f;

    private Transform? _nextBtn;
    public ParticleEffect[] passVfxs = [];
    private Action? _hide;

    protected override ParticleEffect[] effects => passVfxs;

    protected override void Awake()
    {
        // findChildren also stores the title and the reveal callback that the base's OnEnable
        // hands to its timer, so this call is needed even when no button is found.
        var next = findChildren("NextBtn");
        next?.OnClick.AddListener(onNextBtnClk);
        _nextBtn = next?.Transform;
        _hide = () => UIController.Instance.showPassPanel(false);
    }

    public void onNextBtnClk()
    {
        GameManager.Instance.stopPassVfx();
        GameState.GameStart();
        // Play has already resumed when the screen goes, 0.1 s later; deactivating it runs the
        // base's OnDisable, which hides the button until the next reveal.
        Runtime.Timers.After(HIDE_DELAY, _hide!);
    }
}
