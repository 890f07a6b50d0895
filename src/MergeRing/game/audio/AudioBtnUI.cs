/// <summary>
/// The HUD's sound on/off button. A press flips the stored mute switch through
/// <see cref="AudioManager.setAudio"/>; turning sound back on restarts the background music and
/// clicks, since un-muting by itself resumes nothing. The button shows the switch's state.
/// </summary>
public sealed class AudioBtnUI : Component
{
    public Button? btn;
    public Image? btnImg;
    public UISprite? soundOnSprite;
    public UISprite? soundOffSprite;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btnImg = GetComponent<Image>();
        btn?.OnClick.AddListener(OnClick);
    }

    protected override void Start() => UpdateInfo(AudioManager.Instance.isMute);

    public void OnClick()
    {
        var audio = AudioManager.Instance;
        bool mute = !audio.isMute;
        audio.setAudio(mute);
        if (!mute)
        {
            audio.soundEffectPlay(GameSound.Music, 1, true);
            audio.playClip(GameSound.Button);
        }
        UpdateInfo(mute);
    }

    public void UpdateInfo(bool isMute)
    {
        if (btnImg == null) return;
        (isMute ? soundOffSprite : soundOnSprite)?.applyTo(btnImg);
    }
}
