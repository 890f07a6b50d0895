using System.Globalization;

namespace Cashout.Protocol;

/// <summary>Money is signed 32-bit cents everywhere; this is its one text form.</summary>
public static class Money
{
    /// <summary>
    /// Cents as dollars with two decimals and no sign or separator: 5 gives "0.05", 987 gives "9.87".
    /// A negative amount gets a leading minus ("-1.50").
    /// </summary>
    public static string CentToString(int cents)
    {
        long abs = Math.Abs((long)cents);
        string text = (abs / 100).ToString(CultureInfo.InvariantCulture) + "." + (abs % 100).ToString("00", CultureInfo.InvariantCulture);
        return cents < 0 ? "-" + text : text;
    }
}
