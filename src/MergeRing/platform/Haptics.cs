/// <summary>Haptic pulse kinds, numbered as the haptics platform numbers them.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

/// <summary>
/// Stand-in for a phone's haptics engine. A desktop has no actuator in the hand, so each pulse is
/// felt through the screen instead: the <see cref="HapticShake"/> on the main camera shakes the
/// view with the pulse's own strength and rumbles a game pad when one is connected. Without such a
/// camera a pulse goes nowhere, as on a phone without a motor. Like the real engine it rejects a
/// kind it does not know by throwing.
/// </summary>
public static class Haptics
{
    private sealed class Listeners
    {
        public Action<HapticTypes>? pulsePlayed;
    }

    /// <summary>Raised on the main thread for every pulse played in the current session, whether or not an actuator renders it.</summary>
    public static event Action<HapticTypes>? PulsePlayed
    {
        add => Runtime.Current.Services.Get<Listeners>().pulsePlayed += value;
        remove => Runtime.Current.Services.Get<Listeners>().pulsePlayed -= value;
    }

    /// <summary>
    /// Plays one pulse. <paramref name="fallbackVibrate"/> asks for a plain vibration where the pulse
    /// kinds are missing; every pulse kind exists here, so it changes nothing.
    /// </summary>
    public static void Haptic(HapticTypes type, bool fallbackVibrate = false)
    {
        _ = fallbackVibrate;
        var feel = HapticFeel.Of(type);
        Actuator()?.Play(feel);
        Runtime.CurrentOrNull?.Services.Find<Listeners>()?.pulsePlayed?.Invoke(type);
    }

    /// <summary>
    /// Starts a continuous haptic: <paramref name="intensity"/> and <paramref name="sharpness"/> in 0..1,
    /// <paramref name="duration"/> in seconds. The two flags choose fallbacks of older phones and
    /// have nothing to choose between here.
    /// </summary>
    public static void ContinuousHaptic(float intensity, float sharpness, float duration, bool fallbackOldiOS = false, bool mono = false)
    {
        _ = fallbackOldiOS;
        _ = mono;
        if (!float.IsFinite(intensity) || !float.IsFinite(sharpness) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(intensity), "Continuous haptic parameters must be finite numbers.");
        Actuator()?.PlayContinuous(Math.Clamp(intensity, 0, 1), Math.Clamp(sharpness, 0, 1), duration);
    }

    public static void StopContinuousHaptic() => Actuator()?.StopContinuous();

    private static HapticShake? Actuator() =>
        Runtime.CurrentOrNull?.Rendering.MainCamera?.GetComponent<HapticShake>();
}
