/// <summary>
/// How a pulse kind feels on the desktop: the camera's shake amplitude (world units), how long it
/// lasts, how many taps it has, how fast the view swings (hertz), and the pad's low and high motor strengths.
/// </summary>
public readonly record struct HapticFeel(float Amplitude, float Seconds, int Taps, float Frequency, float LowMotor, float HighMotor)
{
    /// <summary>The feel of a kind; a kind the platform does not know is refused.</summary>
    public static HapticFeel Of(HapticTypes type) => type switch
    {
        HapticTypes.Selection => new(0.010f, 0.06f, 1, 14, 0.00f, 0.25f),
        HapticTypes.LightImpact => new(0.020f, 0.09f, 1, 12, 0.15f, 0.35f),
        HapticTypes.Success => new(0.030f, 0.22f, 2, 11, 0.25f, 0.50f),
        HapticTypes.MediumImpact => new(0.050f, 0.12f, 1, 10, 0.40f, 0.50f),
        HapticTypes.HeavyImpact => new(0.100f, 0.22f, 1, 8, 0.85f, 0.60f),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown haptic type"),
    };
}
