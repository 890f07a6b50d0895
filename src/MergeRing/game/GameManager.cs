/// <summary>
/// The frame driver. Once per frame it turns <see cref="StateList.Pass"/> and
/// <see cref="StateList.Over"/> into the end-of-level flows and parks the state in
/// <see cref="StateList.Idle"/>, so that each flow runs exactly once. It also plays the merge and
/// booster effects at ball positions, sets the frame rate and the field of view at start-up, and
/// reloads the game scene on request.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    public const string MAIN_SCENE = "MainScene";
    public const string PASS_LEVEL = "PassLevel";

    private const float OVER_PANEL_DELAY = 2f;
    private const float PASS_PANEL_DELAY = 1.5f;

    public ParticleEffect? passVfx;
    public ParticleEffect? bombVfx;
    public ParticleEffect? heartVfx;
    public ParticleEffect? hammerVfx;

    private Action? _showOverPanel;
    private Action? _showPassPanel;
    private Action? _onPassRewardHide;

    protected override void Awake()
    {
        GameState.GameNone();
        Runtime.Time.TargetFrameRate = 60;
        var cam = Runtime.Rendering.MainCamera ?? Runtime.FindObjectOfType<Camera>();
        if (cam != null) cam.FieldOfView = fieldOfView(DeviceInfo.CurrentDevice);
        _showOverPanel = () => UIController.Instance.showOverPanel(true);
        _showPassPanel = () => UIController.Instance.showPassPanel(true);
        _onPassRewardHide = onPassRewardHide;
    }

    /// <summary>70 degrees on the tall screens, 60 on the others.</summary>
    public static float fieldOfView(DeviceType device) => device switch
    {
        DeviceType.AndroidNarrow or DeviceType.iPhoneX or DeviceType.SuperNarrow => 70f,
        _ => 60f,
    };

    protected override void Update()
    {
        var state = GameState.CurrentState;
        if (state == StateList.Over)
        {
            LevelManager.Instance.sphsFall();
            AudioManager.Instance.playClip(GameSound.GameOver);
            Runtime.Timers.After(OVER_PANEL_DELAY, _showOverPanel!);
            GameState.GameIdle();
        }
        else if (state == StateList.Pass)
        {
            AudioManager.Instance.playClip(GameSound.LevelPassed);
            FxPPCardManager.CountLevelPass();
            bool accepted = FxPPCardManager.TryToShowPPRewardPanel(PASS_LEVEL, _onPassRewardHide);
            // The centre may accept the request and still show nothing; then no close callback
            // will ever come, so the level ends on the pass panel as if it had been refused.
            if (accepted && FxPPCardManager.LastRequestShowedPanel)
            {
                Data.IsPassShow = true;
            }
            else
            {
                Data.IsPassShow = false;
                if (passVfx != null)
                {
                    passVfx.GameObject.SetActive(true);
                    passVfx.Play();
                }
                Runtime.Timers.After(PASS_PANEL_DELAY, _showPassPanel!);
            }
            GameState.GameIdle();
        }
    }

    /// <summary>Close handler of the pass reward panel: play resumes on the next level.</summary>
    private void onPassRewardHide()
    {
        stopPassVfx();
        Data.IsPassShow = false;
        GameState.GameStart();
    }

    /// <summary>Stops the level-pass celebration and hides it.</summary>
    public void stopPassVfx()
    {
        if (passVfx == null) return;
        passVfx.Stop();
        passVfx.GameObject.SetActive(false);
    }

    /// <summary>Loads the game scene afresh; process-wide values keep theirs.</summary>
    public void reloadScene() => Runtime.Scenes.LoadScene(MAIN_SCENE);

    public void playBombVfx(Vector3 tarPos) => playAt(bombVfx, tarPos, 0.38f);
    public void playHeartVfx(Vector3 tarPos) => playAt(heartVfx, tarPos, 0.61f);
    public void playHammerVfx(Vector3 tarPos) => playAt(hammerVfx, tarPos, 0.3f);

    /// <summary>Plays a pooled rocket impact; the item goes back to its pool by itself once it has played out.</summary>
    public void playRocketVfx(Vector3 tarPos)
    {
        var item = PoolManager.Instance.spawnFromPool("rktvfx", Transform);
        if (item == null) return;
        item.Transform.Position = new Vector3(tarPos.X, 0.29f, tarPos.Z);
        item.GetComponent<ParticleEffect>()?.Play();
    }

    private static void playAt(ParticleEffect? effect, Vector3 tarPos, float height)
    {
        if (effect == null) return;
        effect.Transform.Position = new Vector3(tarPos.X, height, tarPos.Z);
        effect.GameObject.SetActive(true);
        effect.Play();
    }
}
