/// <summary>
/// The game's progress values: score and level for the life of the session, two flags of the
/// cash-reward layer, the booster counts (the only gameplay values kept in the preference store)
/// and the level table the HUD applies every frame.
/// </summary>
public static class Data
{
    /// <summary>Kinds of ball.</summary>
    public enum SphType
    {
        Sph = 0,
        Bomb = 1,
        Heart = 2,
        PPSph = 3,
    }

    public const int INIT_LEVEL = 1;

    public const string EXCHANGE = "EXCHANGE";
    public const string ROCKET = "ROCKET";
    public const string HAMMER = "HAMMER";

    private const int INIT_PROP_TIMES = 1;

    /// <summary>
    /// The session's level table and spawn weights: the built-in ones unless the host read a tuning
    /// file and set it before play.
    /// </summary>
    public static GameTuning tuning
    {
        get => Runtime.Current.Services.Get<Tunables>().value;
        set => Runtime.Current.Services.Get<Tunables>().value = value;
    }

    private sealed class Tunables
    {
        public GameTuning value = GameTuning.Default;
    }

    /// <summary>The values of one session's run.</summary>
    private sealed class Run
    {
        public int score;
        public int level = INIT_LEVEL;
        public bool isPassShow;
        public int noPPTimes;
    }

    private static Run S => Runtime.Current.Services.Get<Run>();

    /// <summary>Points of the current run; never stored.</summary>
    public static int Score { get => S.score; set => S.score = value; }

    /// <summary>Current level number; never stored.</summary>
    public static int Level { get => S.level; set => S.level = value; }

    /// <summary>True while the reward panel opened for a passed level is showing.</summary>
    public static bool IsPassShow { get => S.isPassShow; set => S.isPassShow = value; }

    /// <summary>Balls spawned since the reward layer last showed a reward panel.</summary>
    public static int NoPPTimes { get => S.noPPTimes; set => S.noPPTimes = value; }

    /// <summary>Span of the current level's bar.</summary>
    public static int CalLevelTarScore => tuning.spanOf(Level);

    /// <summary>Score at which the current level's bar starts.</summary>
    public static int CalPreLevelScore => tuning.startOf(Level);

    /// <summary>How far the score has filled the current level's bar (1 is full); read every frame, so the session is looked up once.</summary>
    public static float LevelProgress
    {
        get
        {
            var run = S;
            var table = tuning;
            return (run.score - table.startOf(run.level)) / (float)table.spanOf(run.level);
        }
    }

    // A stored count below zero (a damaged or edited file) reads as none left.
    public static int GetExchangeTimes => Math.Max(0, Prefs.GetInt(EXCHANGE, INIT_PROP_TIMES));
    public static int GetRocketTimes => Math.Max(0, Prefs.GetInt(ROCKET, INIT_PROP_TIMES));
    public static int GetHammerTimes => Math.Max(0, Prefs.GetInt(HAMMER, INIT_PROP_TIMES));

    public static void UpdateExchangeTimes(int value) => Prefs.SetInt(EXCHANGE, AddCount(GetExchangeTimes, value));
    public static void UpdateRocketTimes(int value) => Prefs.SetInt(ROCKET, AddCount(GetRocketTimes, value));
    public static void UpdateHammerTimes(int value) => Prefs.SetInt(HAMMER, AddCount(GetHammerTimes, value));

    private static int AddCount(int count, int value) => (int)Math.Clamp((long)count + value, 0, int.MaxValue);

    /// <summary>
    /// Adds points to the score. The level table runs past the 32-bit range from level 21 on, so
    /// the score stops at the largest value instead of wrapping to a negative one.
    /// </summary>
    public static void AddScore(long points)
    {
        var run = S;
        long sum = run.score + points;
        run.score = sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    private static Preferences Prefs => Runtime.Current.Prefs;
}
