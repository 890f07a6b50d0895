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

    /// <summary>One session's copy of the balance and its listeners.</summary>
    private sealed class Balance
    {
        public Action<string>? updateCoin;
        public bool firstGet = true;
        public int coin = INIT_COIN;
    }

    private static Balance S => Runtime.Current.Services.Get<Balance>();

    /// <summary>The balance in cents; the first read of the session loads it from its store.</summary>
    public static int Coin
    {
        get
        {
            var s = S;
            if (s.firstGet)
            {
                s.firstGet = false;
                Load();
            }
            return s.coin;
        }
        set
        {
            var s = S;
            s.firstGet = false;
            s.coin = value;
            var prefs = Runtime.Current.Prefs;
            // A display copy: the balance itself is the centre's, saved the moment it changes, and
            // this copy follows it again at the next start; coins landing one by one need not each be a write.
            prefs.MayDefer(COIN_PREF_KEY);
            prefs.SetInt(COIN_PREF_KEY, value);
            s.updateCoin?.Invoke(CoinStr);
        }
    }

    public static string CoinStr => FxBase.CentToString(Coin);

    /// <summary>Adds <paramref name="cents"/> to the balance, stopping at the 32-bit limits instead of wrapping.</summary>
    public static void Credit(int cents) => Coin = (int)Math.Clamp((long)Coin + cents, int.MinValue, int.MaxValue);

    /// <summary>Calls <paramref name="action"/> with the current text now and after every change.</summary>
    public static void OnCoinChanged(Action<string> action)
    {
        action(CoinStr);
        S.updateCoin += action;
    }

    /// <summary>Stops calling a listener; a panel that goes away with its scene unsubscribes.</summary>
    public static void RemoveListener(Action<string> action) => S.updateCoin -= action;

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
        S.coin = INIT_COIN;
        Runtime.Current.Log.Warning($"The stored balance \"{COIN_PREF_KEY}\" is not a whole number of cents; it reads as 0 until the next credit.");
    }
}
