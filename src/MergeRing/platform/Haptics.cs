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
/// Stand-in for a phone's haptics engine. A desktop has no actuator, so a pulse is only announced
/// to observers (the scenario runner records them; a host could rumble a game pad).
/// </summary>
public static class Haptics
{
    /// <summary>Raised for every pulse played, on the main thread.</summary>
    public static event Action<HapticTypes>? PulsePlayed;

    /// <summary>Plays a pulse of the given kind; <paramref name="fallbackVibrate"/> is accepted for parity and has no effect here.</summary>
    public static void Haptic(HapticTypes type, bool fallbackVibrate = false)
    {
        _ = fallbackVibrate;
        PulsePlayed?.Invoke(type);
    }
}
