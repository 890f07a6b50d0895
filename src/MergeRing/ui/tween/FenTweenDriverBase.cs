namespace Fen.Tween;

/// <summary>
/// Base of the per-frame tween drivers: one stored completion callback. The callback stays stored
/// after it has run; a new animation started through <see cref="FenTweenExtension"/> drops it.
/// </summary>
public abstract class FenTweenDriverBase : Component
{
    protected Action? _onComplete;

    /// <summary>Stores the callback to run when the animation lands; returns the driver for chaining.</summary>
    public FenTweenDriverBase OnComplete(Action? completeAction)
    {
        _onComplete = completeAction;
        return this;
    }

    public FenTweenDriverBase ClearCompleteAction()
    {
        _onComplete = null;
        return this;
    }

    public void InvokeCompleteAction() => _onComplete?.Invoke();
}
