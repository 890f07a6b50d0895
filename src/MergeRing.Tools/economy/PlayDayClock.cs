/// <summary>
/// The calendar of a simulated player who plays a few minutes a day: play time is cut into days
/// of <see cref="CashPolicy.MinutesPerDay"/> minutes, each played around noon of its own date, so
/// every day boundary of play is a new date for the cash-out server's clock and for the game.
/// The server reads it from its own threads; the simulation sets it from the game's thread.
/// </summary>
public sealed class PlayDayClock : TimeProvider
{
    /// <summary>The first day of play of every simulated player: a fixed date, so runs repeat exactly.</summary>
    public static readonly DateTime FIRST_DAY = new(2027, 3, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private readonly double secondsPerDay;
    private long utcTicks;

    public PlayDayClock(double secondsPerDay)
    {
        this.secondsPerDay = secondsPerDay;
        Set(0);
    }

    /// <summary>The day (0 for the first) that <paramref name="playSeconds"/> of play fall in.</summary>
    public int DayOf(double playSeconds) => (int)Math.Floor(playSeconds / secondsPerDay);

    /// <summary>Moves the clock to the moment reached after <paramref name="playSeconds"/> of play.</summary>
    public void Set(double playSeconds)
    {
        int day = DayOf(playSeconds);
        double into = playSeconds - day * secondsPerDay;
        // The day's play is centred on noon, so even a whole day of play stays within its date.
        var local = FIRST_DAY.AddDays(day).AddHours(12).AddSeconds(into - secondsPerDay / 2);
        Interlocked.Exchange(ref utcTicks, TimeZoneInfo.ConvertTimeToUtc(local, TimeZoneInfo.Local).Ticks);
    }

    /// <summary>The local date of day <paramref name="day"/>.</summary>
    public static DateTime DateOf(int day) => FIRST_DAY.AddDays(day);

    /// <summary>The moment on the device's own clock, in its time zone.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(GetUtcNow().UtcDateTime, TimeZoneInfo.Local);

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref utcTicks), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}
