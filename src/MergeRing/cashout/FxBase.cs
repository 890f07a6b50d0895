using System.Globalization;
using Cashout.Protocol;

namespace FxNS;

/// <summary>
/// The small shared functions of the cash-out centre: money text, time, comparisons, the e-mail
/// check, digests and the debug-gated SDK log. HTTP and files live in the other parts of this class.
/// </summary>
public static partial class FxBase
{
    private sealed class Switch
    {
        public bool debug;
    }

    /// <summary>
    /// Turns the current session's SDK log on; the facade copies its own flag here when it is
    /// created. Off outside a session.
    /// </summary>
    public static bool debug
    {
        get => Runtime.CurrentOrNull?.Services.Find<Switch>()?.debug ?? false;
        set => Runtime.Current.Services.Get<Switch>().debug = value;
    }

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static void SetDebug(bool flag) => debug = flag;

    /// <summary>Writes "fx:" and the text to the information log, only in debug mode.</summary>
    public static void Log(string text)
    {
        if (debug) EngineLog("fx:" + text);
    }

    /// <summary>Writes "fx:", the text and the error, only in debug mode.</summary>
    public static void LogException(string text, Exception error)
    {
        if (debug) EngineLog("fx:" + text + error);
    }

    /// <summary>Lowercase hexadecimal MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string MD5(string text) => RequestSignature.Md5Hex(text);

    /// <summary>
    /// Cents as dollars with two decimals and no sign or separator: 5 gives "0.05", 987 gives "9.87".
    /// A negative amount gets a leading minus ("-1.50").
    /// </summary>
    public static string CentToString(int cents) => Money.CentToString(cents);

    /// <summary>The device's offset from UTC in whole hours: "+8", "-5", "+0"; +5:30 gives "+5".</summary>
    public static string GetTimeZone() => FormatOffset(TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));

    /// <summary>Whole hours of <paramref name="offset"/>, truncated toward zero, with a sign.</summary>
    public static string FormatOffset(TimeSpan offset)
    {
        long hours = offset.Ticks / TimeSpan.TicksPerHour;
        return (hours < 0 ? "-" : "+") + Math.Abs(hours).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds since 1970-01-01T00:00:00Z, truncated toward zero.</summary>
    public static int ToTimestamp(DateTime utcTime)
    {
        // Only a time marked local is converted; an unmarked one is taken as already UTC.
        var utc = utcTime.Kind == DateTimeKind.Local ? utcTime.ToUniversalTime() : utcTime;
        return unchecked((int)((utc - Epoch).Ticks / TimeSpan.TicksPerSecond));
    }

    public static DateTime FromTimestamp(long seconds) => Epoch.AddSeconds(seconds);

    /// <summary>Compares a stored counter with a target; an unknown or null operator is never true.</summary>
    public static bool JudgeOp(int counter, string? op, int target) => op switch
    {
        "lessThan" => counter <= target,
        "moreThan" => counter >= target,
        "less" => counter < target,
        "more" => counter > target,
        "equal" => counter == target,
        _ => false,
    };

    /// <summary>True when the whole text is an address of the form the payout service accepts.</summary>
    public static bool CheckEmail(string? text) => AddressFormat.IsValid(text);
}
