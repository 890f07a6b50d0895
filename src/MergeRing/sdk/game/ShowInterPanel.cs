using System.Collections;
using Kiv;

/// <summary>
/// Darkens the screen and counts 3, 2, 1, 0 before an interstitial, then hides and asks the
/// advert facade for it (which shows nothing when none is ready or its guard runs). Each show
/// starts a fresh countdown; the panel takes no input.
/// </summary>
public sealed class ShowInterPanel : ShowInterPanelComponents
{
    private Action? _startCountdown;
    private Routine? _countdown;

    public static ShowInterPanel? Panel => UIManager.GetPanel<ShowInterPanel>();
    public static UIPanel? ShowPanel(params object[] args) => Panel?.Show(args);
    public static UIPanel? HidePanel() => Panel?.Hide();

    protected override void Awake()
    {
        base.Awake();
        _startCountdown = () => _countdown = StartRoutine(CountDown());
    }

    protected override void LShow()
    {
        base.LShow();
        StopRoutine(_countdown);
        _countdown = null;
        var black = BlackImg;
        if (black != null)
        {
            black.Transform.KillTweens();
            black.Color = new Color(0, 0, 0, 0);
            black.TweenAlpha(0.8f, 0.3f);
        }
        var count = CountDownText;
        if (count == null)
        {
            _startCountdown?.Invoke();
            return;
        }
        count.Transform.KillTweens();
        count.Transform.LocalScale = Vector3.Zero;
        count.Text = "3";
        count.Transform.TweenScale(1f, 0.2f).OnComplete(_startCountdown);
    }

    private IEnumerator CountDown()
    {
        yield return new WaitForSeconds(0.3f);
        SetCount("2");
        yield return new WaitForSeconds(0.5f);
        SetCount("1");
        yield return new WaitForSeconds(0.45f);
        SetCount("0");
        yield return new WaitForSeconds(0.05f);
        _countdown = null;
        Hide();
        VantorAdvertisement.instance?.ShowInter();
    }

    private void SetCount(string text)
    {
        if (CountDownText != null) CountDownText.Text = text;
    }
}
