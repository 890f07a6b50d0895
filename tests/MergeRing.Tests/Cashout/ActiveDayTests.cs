/*
 * Checks how a game start turns the server's clock into a count of active days and a reset of the
 * daily counters. Each test points the game at a server with UseServer and then calls StartGame,
 * which opens a world on the install directory, creates the facade and lets the answer arrive.
 * Opening a new world on the same directory acts as a relaunch, so stored counters carry over from
 * one start to the next. FxStore is static and is read while a world is open.
 */
using System.Globalization;
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class ActiveDayTests : IDisposable
{
    private static readonly DateTimeOffset Day1 = new(2025, 3, 14, 10, 0, 0, TimeSpan.Zero);
    private readonly string serverDir = CashoutWorld.NewDirectory();
    private readonly string install = CashoutWorld.NewDirectory();

    /// <summary>
    /// The stored date is the machine's local day, not the UTC one: 10:00 UTC is already the next
    /// day at UTC+14. Expected dates go through the same conversion, so they hold in whatever zone
    /// the tests run.
    /// </summary>
    private static string LocalDate(DateTimeOffset utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(utc.UtcDateTime, TimeZoneInfo.Local).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Starts the game once on this install and lets the clock answer arrive.</summary>
    private static CashoutWorld StartGame(string install)
    {
        var world = CashoutWorld.Create(install);
        world.CreateFacade();
        world.Settle();
        return world;
    }

    [Fact]
    public async Task The_server_clock_counts_distinct_days_and_resets_the_daily_counters()
    {
        var clock = new SetClock(Day1);
        await using var server = await TestServers.StartCashout(serverDir, clock: clock);
        CashoutWorld.UseServer(server.BaseUrl);

        using (var first = StartGame(install))
        {
            Assert.Equal(1, FxStore.GetInt(FxAchievementManager.ACTIVE_DAY));
            Assert.Equal(LocalDate(Day1), FxStore.GetString(FxAchievementManager.LAST_DATE, ""));
            Assert.Equal(["FX_SDK_active_day-1", "FX_SDK_last_date-2"], FxStore.GetAll().Keys);
            // The day count and the date are saved together in one write.
            Assert.Equal(1, first.Runtime.Prefs.WriteCount);
            // The four values differ so that a mixed-up counter would show, and Save stores them
            // before this world closes.
            first.Sdk!.achievementManager.AddAchievement(FxAchievementManager.SHOW_AD_NUMBER, 9)
                .AddAchievement(FxAchievementManager.TODAY_SHOW_AD_NUMBER, 4)
                .AddAchievement(FxAchievementManager.GET_CASH_NUMBER, 5)
                .AddAchievement(FxAchievementManager.TODAY_GET_CASH_NUMBER, 2)
                .Save();
        }

        clock.Now = Day1.AddMinutes(5);
        using (var sameDay = StartGame(install))
        {
            Assert.Equal(1, FxStore.GetInt(FxAchievementManager.ACTIVE_DAY));
            Assert.Equal(4, FxStore.GetInt(FxAchievementManager.TODAY_SHOW_AD_NUMBER));
            // A second start on the same day finds its date already stored and writes nothing.
            Assert.Equal(0, sameDay.Runtime.Prefs.WriteCount);
        }

        clock.Now = Day1.AddDays(1);
        using (StartGame(install))
        {
            Assert.Equal(2, FxStore.GetInt(FxAchievementManager.ACTIVE_DAY));
            Assert.Equal(LocalDate(Day1.AddDays(1)), FxStore.GetString(FxAchievementManager.LAST_DATE, ""));
            // Only the two daily counters return to 0; the totals below keep their 9 and 5.
            Assert.Equal((0, 0), (FxStore.GetInt(FxAchievementManager.TODAY_SHOW_AD_NUMBER), FxStore.GetInt(FxAchievementManager.TODAY_GET_CASH_NUMBER)));
            Assert.Equal((9, 5), (FxStore.GetInt(FxAchievementManager.SHOW_AD_NUMBER), FxStore.GetInt(FxAchievementManager.GET_CASH_NUMBER)));
        }
    }

    [Fact]
    public async Task A_failed_clock_request_changes_nothing()
    {
        await using var broken = await BrokenServer.StartAsync(500);
        CashoutWorld.UseServer(broken.BaseUrl);

        using var world = StartGame(install);

        Assert.Equal(0, FxStore.GetInt(FxAchievementManager.ACTIVE_DAY));
        // GetInt also gives 0 for a missing key, so the empty store is what proves that nothing
        // was written.
        Assert.Empty(FxStore.GetAll());
        Assert.Contains("fx:cal timestamp error 500 HTTP 500", world.Lines);
        Assert.Contains("fx: http request failed", world.Lines);
    }

    /// <summary>
    /// The last two cases fail on size: the first exceeds 64 bits, while the second fits a long
    /// but, read as milliseconds, lies past the last date .NET can hold.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1741944413000]")]
    [InlineData("{}")]
    [InlineData("{\"timestamp\": \"1741944413000\"}")]
    [InlineData("{\"timestamp\": 1741944413000.5}")]
    [InlineData("{\"timestamp\": null}")]
    [InlineData("{\"timestamp\": 99999999999999999999}")]
    [InlineData("{\"timestamp\": 9223372036854775807}")]
    public async Task A_clock_answer_without_an_integer_timestamp_changes_nothing(string answer)
    {
        // The start's own request fails, so the store is still untouched when the answer is handed
        // straight to SuccessCall.
        await using var broken = await BrokenServer.StartAsync(500);
        CashoutWorld.UseServer(broken.BaseUrl);
        using var world = StartGame(install);

        world.Sdk!.achievementManager.SuccessCall(answer);

        Assert.Equal(0, FxStore.GetInt(FxAchievementManager.ACTIVE_DAY));
        Assert.Equal(0, world.Runtime.Prefs.WriteCount);
    }

    public void Dispose()
    {
        CashoutWorld.TryDelete(serverDir);
        CashoutWorld.TryDelete(install);
    }
}
