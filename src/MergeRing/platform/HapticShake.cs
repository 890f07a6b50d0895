/// <summary>
/// The desktop's haptic actuator, placed on the main camera: it renders pulses as a short shake
/// of the view that decays to rest, and passes them to a connected game pad. The shake runs in
/// real time, so a pulse settles even while game time is stopped. Whatever else places the camera
/// stays in charge of its rest position: a move made by others during a shake becomes the new rest.
/// </summary>
public sealed class HapticShake : Component
{
    private Vector3 _rest;
    private Vector3 _shaken;
    private Vector3 _applied;
    private HapticFeel _pulse;
    private float _pulseAge = float.PositiveInfinity;
    private float _continuousAmplitude;
    private float _continuousFrequency;
    private float _continuousLeft;
    private float _clock;

    /// <summary>The camera's displacement from rest applied this frame.</summary>
    public Vector3 Offset => _applied;

    /// <summary>Pulses received so far.</summary>
    public int Pulses { get; private set; }

    /// <summary>The feel of the pulse shaking the view now, or of the last one.</summary>
    public HapticFeel LastPulse => _pulse;

    public bool IsShaking => _pulseAge < _pulse.Seconds || _continuousLeft > 0;

    public void Play(HapticFeel feel)
    {
        Pulses++;
        // A weaker pulse does not cut short a stronger one still ringing.
        if (!IsPulseRinging() || feel.Amplitude >= CurrentPulseAmplitude())
        {
            _pulse = feel;
            _pulseAge = 0;
        }
        Runtime.Rumble.Play(feel.LowMotor, feel.HighMotor, feel.Seconds);
    }

    public void PlayContinuous(float intensity, float sharpness, float seconds)
    {
        _continuousAmplitude = 0.08f * intensity;
        _continuousFrequency = 4 + 10 * sharpness;
        _continuousLeft = Math.Max(0, seconds);
        Runtime.Rumble.Play(intensity, sharpness * intensity, seconds);
    }

    public void StopContinuous()
    {
        _continuousLeft = 0;
        // A short silent rumble replaces whatever the pad is still playing.
        Runtime.Rumble.Play(0, 0, 0.02f);
    }

    protected override void LateUpdate()
    {
        if (!IsShaking && _applied == Vector3.Zero) return;
        if (_applied == Vector3.Zero || Transform.LocalPosition != _shaken) _rest = Transform.LocalPosition;
        float dt = Runtime.Time.UnscaledDeltaTime;
        _clock += dt;
        _pulseAge += dt;
        _continuousLeft -= dt;

        // Offsets lie in the view plane: along the camera's own right and up.
        Vector3 right = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, Transform.LocalRotation);
        Vector3 offset = Vector3.Zero;
        if (IsPulseRinging())
        {
            float a = CurrentPulseAmplitude();
            float phase = MathF.Tau * _pulse.Frequency * _pulseAge;
            offset += a * (MathF.Cos(phase) * right + 0.6f * MathF.Sin(1.3f * phase + 1f) * up);
        }
        if (_continuousLeft > 0)
        {
            float phase = MathF.Tau * _continuousFrequency * _clock;
            offset += _continuousAmplitude * (MathF.Sin(phase) * right + MathF.Cos(0.7f * phase) * up);
        }
        _shaken = _rest + offset;
        Transform.LocalPosition = _shaken;
        _applied = offset;
    }

    private bool IsPulseRinging() => _pulseAge < _pulse.Seconds;

    // The envelope falls to nothing over the pulse; a pulse of several taps rises again per tap.
    private float CurrentPulseAmplitude()
    {
        if (!IsPulseRinging()) return 0;
        float tapLength = _pulse.Seconds / _pulse.Taps;
        float inTap = (_pulseAge % tapLength) / tapLength;
        float fall = 1 - inTap;
        return _pulse.Amplitude * fall * fall;
    }
}
