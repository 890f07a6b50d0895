/// <summary>
/// The process-wide haptics switch and the trigger the gameplay code calls at every shot, merge,
/// booster step and special-ball effect. The switch is read from the store at most once per
/// process and then kept in memory; writes go to both. A failing haptics platform never stops play.
/// </summary>
public static class VibratorManager
{
    private const string VIBRATOR_ENABLE = "VibratorEnable";
    private const int INIT_VIBRATOR_ENABLE = 1;

    private static Action<bool>? _onSwitch;
    private static bool _vibratorEnable;
    private static bool _isGotEnableState;
    private static float _lastTriggerTime;

    public static bool VibratorEnable
    {
        get
        {
            if (!_isGotEnableState)
            {
                _vibratorEnable = Runtime.Current.Prefs.GetInt(VIBRATOR_ENABLE, INIT_VIBRATOR_ENABLE) == 1;
                _isGotEnableState = true;
            }
            return _vibratorEnable;
        }
        set
        {
            _vibratorEnable = value;
            _isGotEnableState = true;
            Runtime.Current.Prefs.SetInt(VIBRATOR_ENABLE, value ? 1 : 0);
            _onSwitch?.Invoke(value);
        }
    }

    public static void Switch() => VibratorEnable = !VibratorEnable;

    /// <summary>Adds a listener of the switch and, unless it is none, tells it the current value at once.</summary>
    public static void BindEvent(Action<bool>? actionEvent)
    {
        _onSwitch += actionEvent;
        actionEvent?.Invoke(VibratorEnable);
    }

    /// <summary>
    /// Removes a listener. A listener that lives on a scene object unbinds when the object goes,
    /// so a reloaded scene's button is not told about a switch through its destroyed predecessor.
    /// </summary>
    public static void UnbindEvent(Action<bool>? actionEvent) => _onSwitch -= actionEvent;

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
        if (now - _lastTriggerTime < interval) return;
        Trigger(level);
        _lastTriggerTime = now;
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

    /// <summary>Forgets the cached switch, the listeners and the rate limit, as a new process would.</summary>
    internal static void ResetProcessState()
    {
        _onSwitch = null;
        _vibratorEnable = false;
        _isGotEnableState = false;
        _lastTriggerTime = 0;
    }
}
