namespace Fen.Tween;

/// <summary>
/// Scales its object at a constant rate to a target local scale and lands exactly on it in the
/// frame in which the time runs out. A duration of 0 or less leaves it idle.
/// </summary>
public sealed class FenTweenScaleDriver : FenTweenDriverBase
{
    private float _duration;
    private Vector3 _target;
    private Vector3 _speed;

    /// <summary>True while an animation runs.</summary>
    public bool IsRunning => _duration > 0;

    public FenTweenScaleDriver DoScale(Vector3 target, float duration)
    {
        _duration = duration;
        _target = target;
        _speed = (target - Transform.LocalScale) / duration;
        return this;
    }

    protected override void Update()
    {
        if (_duration <= 0) return;
        float dt = Runtime.Time.DeltaTime;
        Transform.LocalScale += _speed * dt;
        _duration -= dt;
        if (_duration <= 0)
        {
            Transform.LocalScale = _target;
            InvokeCompleteAction();
        }
    }
}
