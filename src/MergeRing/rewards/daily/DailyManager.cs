using System.Globalization;

namespace Kiv;

/// <summary>
/// The seven-day sign-in streak, kept in the preference store: once per calendar day the next day
/// may be claimed, which asks for a "Sign" reward pop-up; a missed day restarts the streak, and
/// after day 7 a new one begins. The dates are the local calendar's, read again at every check and
/// claim, so a run that crosses midnight offers the new day.
/// </summary>
public sealed class DailyManager : Component
{
    public const string LAST_SIGN_DAY = "LastSignDay";
    public const string DAY_KEY = "Day";
    public const int DAYS = 7;
    private const string DATE_FORMAT = "yyyy-MM-dd";

    private static readonly string[] DayKeys = Enumerable.Range(0, DAYS).Select(i => DAY_KEY + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public string today = "";
    public string yesterday = "";
    public int todayindex;
    public DailyClass[] dailyClass = new DailyClass[DAYS];

    /// <summary>The local clock; tests set another before the scene wakes.</summary>
    public Func<DateTime> localNow = () => DateTime.Now;

    public string lastSignDay => Runtime.Prefs.GetString(LAST_SIGN_DAY, "");

    protected override void Awake()
    {
        ReadToday();
        for (int i = 0; i < DAYS; i++) dailyClass[i] = new DailyClass { index = i };
    }

    /// <summary>Takes the date from the clock; a new calendar day moves both dates on.</summary>
    private void ReadToday()
    {
        string now = localNow().ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
        if (now == today) return;
        today = now;
        yesterday = GetYesterday();
    }

    /// <summary>Shows the sign-in panel when a day can be claimed.</summary>
    public void CheckSign()
    {
        if (!UpdateDailyState()) DailyRewardPanel.Panel?.Show(this);
    }

    public bool canSignIn() => today != lastSignDay;

    /// <summary>Rebuilds the streak as shown; true when nothing can be claimed.</summary>
    public bool UpdateDailyState()
    {
        ReadToday();
        if (canSignIn() && yesterday != lastSignDay) Init7Day();
        todayindex = GetThisDayIndex();
        var prefs = Runtime.Prefs;
        bool claimable = false;
        for (int i = 0; i < DAYS; i++)
        {
            var state = prefs.GetInt(DayKeys[i], 0) != 0 ? DailyRewradState.Got
                : i == todayindex ? DailyRewradState.ToGet
                : DailyRewradState.Lock;
            dailyClass[i] = new DailyClass { index = i, state = state };
            claimable |= state == DailyRewradState.ToGet;
        }
        return !claimable;
    }

    /// <summary>The day that can be claimed today, or the last one claimed; a completed streak starts over on a new day.</summary>
    public int GetThisDayIndex()
    {
        var prefs = Runtime.Prefs;
        for (int i = 0; i < DAYS; i++)
        {
            if (prefs.GetInt(DayKeys[i], 0) != 0) continue;
            if (today == lastSignDay) return Math.Max(0, i - 1);
            return i;
        }
        if (today != lastSignDay) Init7Day();
        return 0;
    }

    /// <summary>Claims today's day: asks for its reward pop-up, then marks it claimed whatever the centre decides.</summary>
    public void SignIn()
    {
        Runtime.Log.Info((todayindex * 50 + 50).ToString(CultureInfo.InvariantCulture));
        FxPPCardManager.TryToShowPPRewardPanel(PayPalEventName.Login);
        var prefs = Runtime.Prefs;
        prefs.SetInt(DayKeys[todayindex], 1);
        prefs.SetString(LAST_SIGN_DAY, localNow().ToString(DATE_FORMAT, CultureInfo.InvariantCulture));
        UpdateDailyState();
    }

    public static void Init7Day()
    {
        var prefs = Runtime.Current.Prefs;
        foreach (var key in DayKeys) prefs.SetInt(key, 0);
    }

    /// <summary>The calendar day before <see cref="today"/>, as "yyyy-MM-dd".</summary>
    public string GetYesterday()
    {
        var parts = today.Split('-');
        int y = int.Parse(parts[0], CultureInfo.InvariantCulture);
        int m = int.Parse(parts[1], CultureInfo.InvariantCulture);
        int d = int.Parse(parts[2], CultureInfo.InvariantCulture);
        if (d > 1) d--;
        else if (m == 1) (y, m, d) = (y - 1, 12, 31);
        else
        {
            m--;
            d = m switch
            {
                2 => y % 400 == 0 || (y % 4 == 0 && y % 100 != 0) ? 29 : 28,
                4 or 6 or 9 or 11 => 30,
                _ => 31,
            };
        }
        return y.ToString(CultureInfo.InvariantCulture) + "-" + m.ToString("00", CultureInfo.InvariantCulture) + "-" + d.ToString("00", CultureInfo.InvariantCulture);
    }
}
