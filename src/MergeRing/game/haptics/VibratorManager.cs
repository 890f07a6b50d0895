/// <summary>
/// The session's haptics switch and the trigger the gameplay code calls at every shot, merge,
/// booster step and special-ball effect. The switch is read from the store at most once per
/// session and then kept in memory; writes go to both. A failing haptics platform never stops play.
/// </summary>
public static class VibratorManager
{
    private const string VIBRATOR_ENABLE = "VibratorEnable";
    private const int INIT_VIBRATOR_ENABLE = 1;

    /// <summary>The switch and its listeners of one session.</summary>
    private sealed class Switchboard
    {
        public Action<bool>? onSwitch;
        public bool vibratorEnable;
        public bool isGotEnableState;
        public float lastTriggerTime;
    }

    private static Switchboard S => Runtime.Current.Services.Get<Switchboard>();

    public static bool VibratorEnable
    {
        get
        {
            var s = S;
            if (!s.isGotEnableState)
            {
                s.vibratorEnable = Runtime.Current.Prefs.GetInt(VIBRATOR_ENABLE, INIT_VIBRATOR_ENABLE) == 1;
                s.isGotEnableState = true;
            }
            return s.vibratorEnable;
        }
        set
        {
            var s = S;
            s.vibratorEnable = value;
            s.isGotEnableState = true;
            Runtime.Current.Prefs.SetInt(VIBRATOR_ENABLE, value ? 1 : 0);
            s.onSwitch?.Invoke(value);
        }
    }

    public static void Switch() => VibratorEnable = !VibratorEnable;

    /// <summary>Adds a listener of the switch and, unless it is none, tells it the current value at once.</summary>
    public static void BindEvent(Action<bool>? actionEvent)
    {
        S.onSwitch += actionEvent;
        actionEvent?.Invoke(VibratorEnable);
    }

    /// <summary>
    /// Removes a listener. A listener that lives on a scene object unbinds when the object goes,
    /// so a reloaded scene's button is not told about a switch through its destroyed predecessor.
    /// </summary>
    public static void UnbindEvent(Action<bool>? actionEvent) => S.onSwitch -= actionEvent;

    /// <summary>Plays a haptic pulse when haptics are on, with no plain-vibration fallback.</summary>
    public static void Trigger(HapticTypes level)
    {
        if (!VibratorEnable) return;
        try
        {
            Haptics.Haptic(level, false);
        }
        catch (Exception e)
        {
            Runtime.Current.Log.Info("Error:" + e.Message);
        }
    }

    /// <summary>A trigger that fires at most once per <paramref name="interval"/> seconds of game time.</summary>
    public static void UpdateTrigger(HapticTypes level, float interval)
    {
        float now = (float)Runtime.Current.Time.Time;
        var s = S;
        if (now - s.lastTriggerTime < interval) return;
        Trigger(level);
        s.lastTriggerTime = now;
    }

    /// <summary>True on tablets and music players, whose model names contain "Pad" or "Pod".</summary>
    public static bool IsiPadOriPod() => IsiPadOriPod(DeviceModel);

    /// <summary>
    /// True on phones of a generation above 8, read from the model name ("iPhone10,3" is 10);
    /// false on tablets and players and whenever the name does not parse.
    /// </summary>
    public static bool IsTapticEngine() => IsTapticEngine(DeviceModel);

    internal static bool IsiPadOriPod(string model) =>
        model.Contains("Pad", StringComparison.Ordinal) || model.Contains("Pod", StringComparison.Ordinal);

    internal static bool IsTapticEngine(string model)
    {
        if (IsiPadOriPod(model)) return false;
        if (model.Length < 8) return false;
        // Characters 7 and 8 (from 1) hold the generation; a comma in 8 means a one-digit generation.
        var digits = model[7] == ',' ? model.AsSpan(6, 1) : model.AsSpan(6, 2);
        return int.TryParse(digits, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int generation)
            && generation > 8;
    }

    public static void StartContinuousVibration(float intensity, float sharpness, float duration, bool fallbackOldiOS, bool mono)
    {
        try
        {
            Haptics.ContinuousHaptic(intensity, sharpness, duration, fallbackOldiOS, mono);
        }
        catch (Exception e)
        {
            Runtime.Current.Log.Info("Error:" + e.Message);
        }
    }

    public static void StopContinuousVibration()
    {
        try
        {
            Haptics.StopContinuousHaptic();
        }
        catch (Exception e)
        {
            Runtime.Current.Log.Info("Error:" + e.Message);
        }
    }

    private static string DeviceModel => Runtime.Current.App.DeviceModel;

}
