using System.Globalization;
using Microsoft.Extensions.Logging;

namespace ServerHosting;

/// <summary>
/// The words of an <see cref="OutageLog"/>: the line that opens an outage (from its first
/// failure), the minute's count (the failures and since when), and the line that ends it (how
/// long it lasted and the failures in all).
/// </summary>
/// <param name="Level">The level of the opening and the minute's lines; the end is a warning.</param>
/// <param name="OpeningFailureInFirstCount">
/// Whether the first minute's count includes the failure that opened the outage, or leaves it to
/// the opening line.
/// </param>
public sealed record OutageLines(
    LogLevel Level,
    bool OpeningFailureInFirstCount,
    Func<Exception, string> Started,
    Func<long, DateTimeOffset, string> Still,
    Func<TimeSpan, long, string> Ended)
{
    /// <summary>The lines of a server that names its dependency, e.g. "The database", and what fails, e.g. "requests".</summary>
    public static OutageLines Unavailable(string dependency, string failedWhat) => new(
        LogLevel.Error,
        OpeningFailureInFirstCount: true,
        error => $"{dependency} is unavailable, {failedWhat} fail until it answers again: {OutageLog.Reason(error)}",
        (count, since) => $"{dependency} is still unavailable: {OutageLog.Count(count)} {failedWhat} failed since {OutageLog.Time(since)}",
        (lasted, total) => $"{dependency} answers again after {lasted.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture)} s; {OutageLog.Count(total)} {failedWhat} failed in all");
}
