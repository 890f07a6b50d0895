using FxNS;

/// <summary>
/// A short line over every pop-up that tells the player why a tap did nothing ("Video not ready"),
/// then fades away by itself. It never takes a tap: what lies beneath stays usable. A second
/// notice while one shows replaces it and starts its time again.
/// </summary>
public sealed class NoticeToast : Component
{
    /// <summary>Seconds the notice stays fully visible, between its fade in and its fade out.</summary>
    public const float HOLD_SECONDS = 1.6f;
    public const float FADE_SECONDS = 0.2f;

    public const string VIDEO_NOT_READY_EN = "Video not ready — try again in a moment";
    public const string VIDEO_NOT_READY_ZH = "视频还没准备好，请稍后再试";

    /// <summary>The notice's text and its backing pill; scene references.</summary>
    public Label text = null!;
    public CanvasGroup group = null!;

    private Sequence _showing;

    protected override void Awake()
    {
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
    }

    /// <summary>True while a notice is on the screen.</summary>
    public bool IsShowing => group.Alpha > 0;

    /// <summary>The notice of the current scene, if it has one.</summary>
    public static NoticeToast? Find(Runtime runtime) => runtime.FindObjectOfType<NoticeToast>();

    /// <summary>The video notice in the cash-out centre's current language.</summary>
    public static string VideoNotReadyText => FxLanguage.GetLanguage() == "zh" ? VIDEO_NOT_READY_ZH : VIDEO_NOT_READY_EN;

    public static void ShowVideoNotReady(Runtime runtime) => Find(runtime)?.Show(VideoNotReadyText);

    public void Show(string message)
    {
        text.Text = message;
        _showing.Kill();
        // Real time: the notice must also go away while game time stands still.
        _showing = Runtime.Tweens.Sequence()
            .Append(group.TweenAlpha(1, FADE_SECONDS))
            .AppendInterval(HOLD_SECONDS)
            .Append(group.TweenAlpha(0, FADE_SECONDS))
            .SetUpdate(true);
    }
}
