namespace Fen.Tween;

/// <summary>
/// Changes the colour of the image on its object at a constant rate and lands exactly on the end
/// colour in the frame in which the time runs out. A duration of 0 or less leaves it idle. The
/// object must carry an image.
/// </summary>
public sealed class FenTweenColorDriver : FenTweenDriverBase
{
    private float _duration;
    private Color _target;
    private Vector4 _speed;
    private Image? _image;
    private Vector4 _nowColor;
    private Vector4 _targetColor;

    /// <summary>True while an animation runs.</summary>
    public bool IsRunning => _duration > 0;

    public FenTweenColorDriver DoColor(Color target, float duration)
    {
        _image ??= GetComponent<Image>();
        var current = _image!.Color;
        _duration = duration;
        _target = target;
        _nowColor = ToVector(current);
        _targetColor = ToVector(_target);
        _speed = (_targetColor - _nowColor) / duration;
        return this;
    }

    /// <summary>Fades to <paramref name="targetFade"/> alpha, keeping the current red, green and blue.</summary>
    public FenTweenColorDriver DoFade(float targetFade, float duration)
    {
        _image ??= GetComponent<Image>();
        return DoColor(_image!.Color.WithAlpha(targetFade), duration);
    }

    protected override void Update()
    {
        if (_duration <= 0 || _image == null) return;
        float dt = Runtime.Time.DeltaTime;
        _nowColor += _speed * dt;
        _image.Color = ToColor(_nowColor);
        _duration -= dt;
        if (_duration <= 0)
        {
            _image.Color = ToColor(_targetColor);
            InvokeCompleteAction();
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
