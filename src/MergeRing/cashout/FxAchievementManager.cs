using System.Globalization;
using System.Text.Json;

namespace FxNS;

/// <summary>
/// The meaning of the cash-out centre's counters, and the day change: once per run the server
/// clock is read and, when its day (in the device's time zone) differs from the last one, the
/// active-day counter grows and the daily counters start again. Setters do not flush.
/// </summary>
public sealed class FxAchievementManager
{
    public const string ACTIVE_DAY = "active_day";
    public const string LAST_DATE = "last_date";
    public const string CASH_AMOUNT = "cash_amount";
    public const string SHOW_AD_NUMBER = "show_ad_number";
    public const string GET_CASH_NUMBER = "get_cash_number";
    public const string TODAY_SHOW_AD_NUMBER = "today_show_ad_number";
    public const string TODAY_GET_CASH_NUMBER = "today_get_cash_number";
    public const string REVIEW_ID = "review_ids";

    private const string NO_DATE = "0000-00-00";

    public FxAchievementManager(Component mono) => CallWorldTime(mono);

    public void CallWorldTime(Component mono) => FxBase.HttpGET(mono, FxSdk.TIME_UTL, SuccessCall, FailCall);

    public FxAchievementManager SetAchievement(string name, int value)
    {
        FxStore.SetInt(name, value);
        return this;
    }

    public FxAchievementManager AddAchievement(string name, int value)
    {
        FxStore.AddInt(name, value);
        return this;
    }

    public int GetAchievement(string name) => FxStore.GetInt(name);

    public FxAchievementManager AddCash(int cents)
    {
        FxStore.AddInt(CASH_AMOUNT, cents);
        return this;
    }

    public FxAchievementManager SubCash(int cents)
    {
        FxStore.AddInt(CASH_AMOUNT, -(long)cents);
        return this;
    }

    // The balance is read every frame (its counter, the simulator): by its full key, with nothing to put together.
    private const string CASH_AMOUNT_KEY = FxStore.PREFIX + CASH_AMOUNT;

    public int GetCash() => FxStore.InnerGetInt(CASH_AMOUNT_KEY, 0);

    public FxAchievementManager SaveReviewID(string reviewID)
    {
        FxStore.SetString(REVIEW_ID, FxStore.GetString(REVIEW_ID, "") + "," + reviewID);
        return this;
    }

    public OrderedDictionary<string, string> GetAllAchievement() => FxStore.GetAll();

    /// <summary>Flushes the store; false when the changes could not be written.</summary>
    public bool Save() => FxStore.Save();

    /// <summary>The clock answer: {"timestamp": milliseconds}. Anything else leaves the counters alone.</summary>
    public void SuccessCall(string body)
    {
        long millis;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("timestamp", out var stamp)
                || stamp.ValueKind != JsonValueKind.Number
                || !stamp.TryGetInt64(out millis))
            {
                FxBase.Log("cal timestamp error, unexpected answer " + body);
                return;
            }
        }
        catch (JsonException e)
        {
            FxBase.LogException("cal timestamp error, unexpected answer " + body, e);
            return;
        }

        DateTime local;
        try
        {
            local = TimeZoneInfo.ConvertTimeFromUtc(FxBase.FromTimestamp(millis / 1000), TimeZoneInfo.Local);
        }
        catch (ArgumentOutOfRangeException e)
        {
            FxBase.LogException("cal timestamp error, time out of range " + body, e);
            return;
        }
        string date = local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        FxBase.Log("call timestamp succes and get " + date);
        ActiveDay(date);
    }

    public void FailCall(long code, string errorMsg) =>
        FxBase.Log("cal timestamp error " + code.ToString(CultureInfo.InvariantCulture) + " " + errorMsg);

    /// <summary>Counts <paramref name="date"/> as an active day unless it is the last one counted.</summary>
    public void ActiveDay(string date)
    {
        if (FxStore.GetInt(ACTIVE_DAY) == 0)
        {
            FxStore.SetInt(ACTIVE_DAY, 1);
            FxStore.SetString(LAST_DATE, date);
        }
        else if (date == FxStore.GetString(LAST_DATE, NO_DATE))
        {
            return;
        }
        else
        {
            FxStore.AddInt(ACTIVE_DAY, 1);
            FxStore.SetString(LAST_DATE, date);
            FxStore.SetInt(TODAY_SHOW_AD_NUMBER, 0);
            FxStore.SetInt(TODAY_GET_CASH_NUMBER, 0);
        }
        FxStore.Save();
    }
}
