using System.Globalization;

namespace CashoutServer.Operator;

/// <summary>How the console writes times, spans and money, and where it sends the operator back to.</summary>
public static class ConsoleFormat
{
    public static string Time(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    public static string Span(long ms)
    {
        var span = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        var c = CultureInfo.InvariantCulture;
        if (span.TotalMinutes < 1) return "under a minute";
        if (span.TotalHours < 1) return $"{span.Minutes.ToString(c)} min";
        if (span.TotalDays < 1) return $"{span.Hours.ToString(c)} h {span.Minutes.ToString(c)} min";
        return $"{((int)span.TotalDays).ToString(c)} d {span.Hours.ToString(c)} h";
    }

    public static string Dollars(long cents) => "$" + Money.CentToString((int)Math.Clamp(cents, int.MinValue, int.MaxValue));

    public static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A page to go back to, only ever one of the console's own: a link cannot send the operator elsewhere.</summary>
    public static string Back(string? back) =>
        back is { Length: > 0 } b && b.StartsWith("/operator", StringComparison.Ordinal) && !b.StartsWith("//", StringComparison.Ordinal) && !b.Contains('\\') ? b : "/operator";
}
