/// <summary>
/// The process-wide haptics switch and the trigger the gameplay code calls at every shot, merge,
/// booster step and special-ball effect. The switch is read from the store once per process and
/// then kept in memory; writes go to both.
/// </summary>
public static class VibratorManager
{
    private const string VIBRATOR_ENABLE = "VibratorEnable";

    private static Action<bool>? _onSwitch;
    private static bool _vibratorEnable;
    private static bool _isGotEnableState;

    public static bool VibratorEnable
    {
        get
        {
            if (!_isGotEnableState)
            {
                _vibratorEnable = Runtime.Current.Prefs.GetInt(VIBRATOR_ENABLE, 1) == 1;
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

    /// <summary>Adds a listener of the switch and tells it the current value at once.</summary>
    public static void BindEvent(Action<bool>? actionEvent)
    {
        _onSwitch += actionEvent;
        actionEvent?.Invoke(VibratorEnable);
    }

    /// <summary>Plays a haptic pulse when haptics are on; a platform failure is logged and play goes on.</summary>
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
}
