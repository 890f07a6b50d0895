namespace Kiv;

/// <summary>
/// Gives a button a press-and-spring feel: it shrinks to 0.9 in 0.08 s while pressed and springs
/// back to full size with an elastic ease when released. The spring waits for the shrink to finish,
/// so even a quick tap is felt. Put it on the button's own object.
/// </summary>
public sealed class ElasticButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float PressedScale = 0.9f;
    private const float PressSeconds = 0.08f;
    private const float ReleaseSeconds = 0.8f;

    public UiEvent? OnButtonDown;
    public UiEvent? OnButtonUp;

    private Tween? _smallScale;
    private Tween? _largeScale;
    private Action? _startRelease;

    /// <summary>The press and release tweens started last, if any.</summary>
    public Tween? PressTween => _smallScale;
    public Tween? ReleaseTween => _largeScale;

    public void OnPointerDown(PointerEventData eventData)
    {
        OnButtonDown?.Invoke();
        if (_largeScale is { IsActive: true, IsComplete: false } spring) spring.Pause();
        // The press tween is kept after it completes; the one it replaces is no longer needed.
        _smallScale?.Kill();
        _smallScale = Transform.TweenScale(PressedScale, PressSeconds).SetEase(Ease.OutQuad).SetAutoKill(false);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        OnButtonUp?.Invoke();
        _startRelease ??= StartRelease;
        if (_smallScale is { IsActive: true, IsPlaying: true, IsComplete: false } press) press.OnComplete(_startRelease);
        else StartRelease();
    }

    private void StartRelease()
    {
        _largeScale?.Kill();
        _largeScale = Transform.TweenScale(1f, ReleaseSeconds).SetEase(Ease.OutElastic);
    }

    protected override void OnDestroy()
    {
        _smallScale?.Kill();
        _largeScale?.Kill();
    }
}
