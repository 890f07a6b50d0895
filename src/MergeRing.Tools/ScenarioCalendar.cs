/// <summary>
/// The calendar of a scenario that plays on dates: each day's run starts at ten in the morning of
/// its date and its clock moves with the run's time (adverts included), never past the end of the
/// date, so the cash-out server's daily limit, the sign-in and the active-day counter see the same
/// days on every machine. The server reads it from its own threads; the run sets it from the game's.
/// </summary>
public sealed class ScenarioCalendar : TimeProvider
{
    private const double DAY_STARTS = 10 * 3600, DAY_LAST = 23 * 3600 + 59 * 60;

    private readonly DateTime first;
    private long utcTicks;

    public ScenarioCalendar(DateOnly date)
    {
        first = date.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        Set(0);
    }

    /// <summary>Days moved on since the first date.</summary>
    public int Day { get; private set; }

    public DateOnly Date => DateOnly.FromDateTime(first.AddDays(Day));

    /// <summary>The next run opens <paramref name="days"/> later, at the start of its date.</summary>
    public void NextDay(int days)
    {
        Day += days;
        Set(0);
    }

    /// <summary>The clock after <paramref name="seconds"/> of the day's run.</summary>
    public void Set(double seconds)
    {
        var local = first.AddDays(Day).AddSeconds(Math.Min(DAY_STARTS + Math.Max(0, seconds), DAY_LAST));
        Interlocked.Exchange(ref utcTicks, TimeZoneInfo.ConvertTimeToUtc(local, TimeZoneInfo.Local).Ticks);
    }

    /// <summary>The moment on the device's own clock, in its time zone.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(GetUtcNow().UtcDateTime, TimeZoneInfo.Local);

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref utcTicks), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}
