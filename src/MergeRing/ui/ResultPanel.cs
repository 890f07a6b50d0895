/// <summary>
/// What the level-passed and game-over screens share: each time the screen becomes visible its
/// title bounces in from a squashed width, one of its effects plays (chosen by the level number)
/// and after 1.5 s its button pops in; each time it hides, the button hides with it.
/// </summary>
public abstract class ResultPanel : Component
{
    private const float BUTTON_DELAY = 1.5f;

    protected Transform? _titleImg;
    private Transform? _button;
    private Vector3 _titleScale = Vector3.One;
    private TimerHandle _reveal;
    private Action? _showButton;

    /// <summary>The screen's effects; effect <c>Data.Level</c> mod n plays each time it shows.</summary>
    protected abstract ParticleEffect[] effects { get; }

    /// <summary>Finds the title and the screen's button, which pops in after a delay; returns the button.</summary>
    protected Button? findChildren(string buttonName)
    {
        _titleImg = this.findWidget("TitleImg");
        var button = this.findWidget<Button>(buttonName);
        _button = button?.Transform;
        if (_titleImg != null) _titleScale = _titleImg.LocalScale;
        _showButton = showButton;
        return button;
    }

    protected override void OnEnable()
    {
        if (_titleImg != null)
        {
            _titleImg.KillTweens();
            _titleImg.LocalScale = _titleScale;
            _titleImg.TweenScale(new Vector3(0.3f, 1, 1), 0.5f).From().SetEase(Ease.OutBounce);
        }
        var list = effects;
        if (list.Length > 0)
        {
            var fx = list[Data.Level % list.Length];
            fx.GameObject.SetActive(true);
            fx.Play();
        }
        _reveal = Runtime.Timers.After(BUTTON_DELAY, _showButton!);
    }

    protected override void OnDisable()
    {
        Runtime.Timers.Cancel(_reveal);
        _button?.GameObject.SetActive(false);
    }

    private void showButton()
    {
        if (_button == null) return;
        _button.GameObject.SetActive(true);
        _button.LocalScale = Vector3.One;
        _button.TweenScale(0.4f, 0.3f).From().SetEase(Ease.OutBack);
    }
}
