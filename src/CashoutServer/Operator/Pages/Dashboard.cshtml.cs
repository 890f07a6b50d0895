/*
 * Builds the dashboard and its CSV download from two sources: review figures from the database and
 * play figures from the log server. Both handlers accept the same day ranges and load the review
 * days through Load, then match play figures to those days. The log server is optional: when it
 * cannot be read, the page keeps its review figures and shows LogProblem, while the CSV leaves out
 * the columns or tables concerned.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace CashoutServer.Operator.Pages;

/// <summary>The numbers: reviews by state, by day (requested, approved, paid, with sums), play by day and events from the log server, charts and a CSV.</summary>
public sealed class DashboardModel(ConsoleContext console) : PageModel
{
    public static readonly int[] Ranges = [7, 30, 90];

    public int Days { get; private set; } = 30;
    public IReadOnlyList<ReviewDay> ByDay { get; private set; } = [];
    public IReadOnlyDictionary<string, (long Count, long Cents)> Totals { get; private set; } = new Dictionary<string, (long, long)>();
    public IReadOnlyList<LogEventSummary>? Events { get; private set; }
    public string? LogProblem { get; private set; }

    /// <summary>Play per day over the range, from the log server; null (with <see cref="LogProblem"/>) when it cannot be read.</summary>
    public IReadOnlyList<PlayDay>? Play { get; private set; }

    public async Task OnGetAsync(int? days)
    {
        ViewData["Section"] = "dashboard";
        // A range outside the list falls back to 30, so ?days=45 shows 30 days; the CSV handler
        // applies the same rule.
        Days = days is { } d && Ranges.Contains(d) ? d : 30;
        ByDay = await Load(Days);
        Totals = await console.Queries.StateTotalsAsync();
        (Events, LogProblem) = await LogSummaryClient.ReadAsync(console.Console, HttpContext.RequestAborted);
        if (Events is not null)
        {
            // Asked only once the event summary was read. If this second read fails, Events stays
            // filled and only Play is missing, with the reason in LogProblem.
            var (logDays, problem) = await LogSummaryClient.ReadDaysAsync(console.Console, Days, HttpContext.RequestAborted);
            if (logDays is not null) Play = PlayFigures.ByDay(ByDay[0].Day, ByDay[^1].Day, logDays);
            else LogProblem = problem;
        }
    }

    public async Task<IActionResult> OnGetCsvAsync(int? days)
    {
        int range = days is { } d && Ranges.Contains(d) ? d : 30;
        var c = CultureInfo.InvariantCulture;
        var reviews = await Load(range);
        var (logDays, _) = await LogSummaryClient.ReadDaysAsync(console.Console, range, HttpContext.RequestAborted);
        // The first and last review days set the span, because the loop below pairs play[i] with
        // reviews[i]: both lists must hold the same days in the same order.
        var play = logDays is null ? null : PlayFigures.ByDay(reviews[0].Day, reviews[^1].Day, logDays);
        var csv = new StringBuilder("day,requested,requested_cents,approved,approved_cents,paid,paid_cents");
        // The header and the rows both choose their columns by whether play is null, so change the
        // two together.
        csv.Append(play is null ? "\n" : ",active_devices,sessions,rewarded_videos_shown,interstitials_shown\n");
        for (int i = 0; i < reviews.Count; i++)
        {
            var day = reviews[i];
            csv.Append(c, $"{day.Day:yyyy-MM-dd},{day.Requested},{day.RequestedCents},{day.Approved},{day.ApprovedCents},{day.Paid},{day.PaidCents}");
            // string.Create keeps the invariant culture here; a plain interpolated string in this
            // conditional would be formatted with the current culture.
            csv.Append(play is null ? "\n" : string.Create(c, $",{play[i].Devices},{play[i].Sessions},{play[i].Rewarded},{play[i].Interstitials}\n"));
        }
        if (logDays is not null)
        {
            // An empty line and a new header start a second table in the same download.
            csv.Append("\nday,event,kind,records\n");
            foreach (var logDay in logDays)
            {
                foreach (var (ev, records) in logDay.Records.OrderBy(r => r.Key, StringComparer.Ordinal))
                {
                    // The row with an empty kind holds the event's own count; the rows after it
                    // break that event down by kind.
                    csv.Append(c, $"{logDay.Day:yyyy-MM-dd},{Csv(ev)},,{records}\n");
                    foreach (var ((_, kind), n) in logDay.Kinds.Where(k => k.Key.Event == ev).OrderBy(k => k.Key.Kind, StringComparer.Ordinal))
                        csv.Append(c, $"{logDay.Day:yyyy-MM-dd},{Csv(ev)},{Csv(kind)},{n}\n");
                }
            }
        }
        var (events, _) = await LogSummaryClient.ReadAsync(console.Console, HttpContext.RequestAborted);
        if (events is not null)
        {
            csv.Append("\nevent,records,devices,last_hour\n");
            foreach (var e in events) csv.Append(c, $"{Csv(e.Event)},{e.Records},{e.Devices},{e.LastHour}\n");
        }
        string today = DateOnly.FromDateTime(console.Clock.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd", c);
        return File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", $"cashout-reviews-{today}.csv");
    }

    private Task<IReadOnlyList<ReviewDay>> Load(int days)
    {
        var today = DateOnly.FromDateTime(console.Clock.GetUtcNow().UtcDateTime);
        // Today counts as one of the days, hence 1 - days: a range of 7 on the 10th runs from the
        // 4th to the 10th, in UTC.
        return console.Queries.DaysAsync(today.AddDays(1 - days), today);
    }

    /// <summary>A field as CSV: quoted when needed, and never read as a formula by a spreadsheet.</summary>
    private static string Csv(string text)
    {
        // The apostrophe goes in before the quoting, so it ends up inside the quotes: =a,b becomes
        // "'=a,b".
        if (text.Length > 0 && "=+-@".Contains(text[0])) text = "'" + text;
        return text.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }
}
