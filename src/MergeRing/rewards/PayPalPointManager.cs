using FxNS;

/// <summary>
/// The game-side copy of the cash balance, in cents, kept in the preference store under
/// "COIN_PREF_KEY". Listeners get the display text (dollars, two decimals, no sign) at once when
/// they subscribe and after every change. A stored value that is not a whole number in range reads
/// as 0 with a warning and is left in the store until the next write.
/// </summary>
public static class PayPalPointManager
{
    public const string COIN_PREF_KEY = "COIN_PREF_KEY";
    public const int INIT_COIN = 0;

    private static Action<string>? _updateCoin;
    private static bool _firstGet = true;
    private static int _coin;

    /// <summary>The balance in cents; the first read of the run loads it from the store.</summary>
    public static int Coin
    {
        get
        {
            if (_firstGet)
            {
                _firstGet = false;
                Load();
            }
            return _coin;
        }
        set
        {
            _firstGet = false;
            _coin = value;
            Runtime.Current.Prefs.SetInt(COIN_PREF_KEY, _coin);
            _updateCoin?.Invoke(CoinStr);
        }
    }

    public static string CoinStr => FxBase.CentToString(Coin);

    /// <summary>Adds <paramref name="cents"/> to the balance, stopping at the 32-bit limits instead of wrapping.</summary>
    public static void Credit(int cents) => Coin = (int)Math.Clamp((long)Coin + cents, int.MinValue, int.MaxValue);

    /// <summary>Calls <paramref name="action"/> with the current text now and after every change.</summary>
    public static void OnCoinChanged(Action<string> action)
    {
        action(CoinStr);
        _updateCoin += action;
    }

    /// <summary>Stops calling a listener; a panel that goes away with its scene unsubscribes.</summary>
    public static void RemoveListener(Action<string> action) => _updateCoin -= action;

    /// <summary>Back to the state of a newly started process: not loaded, no listeners.</summary>
    public static void ResetProcessState()
    {
        _updateCoin = null;
        _firstGet = true;
        _coin = INIT_COIN;
    }

    private static void Load()
    {
        var prefs = Runtime.Current.Prefs;
        if (!prefs.HasKey(COIN_PREF_KEY))
        {
            Coin = INIT_COIN;
            return;
        }
        if (prefs.TryGetInt(COIN_PREF_KEY, out int stored))
        {
            Coin = stored;
            return;
        }
        // Kept as it is in the store: a later credit writes a good value over it.
        _coin = INIT_COIN;
        Runtime.Current.Log.Warning($"The stored balance \"{COIN_PREF_KEY}\" is not a whole number of cents; it reads as 0 until the next credit.");
    }
}
