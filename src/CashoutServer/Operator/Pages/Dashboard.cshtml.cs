using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace CashoutServer.Operator.Pages;

/// <summary>The numbers: reviews by state, by day (requested, approved, paid, with sums), the log server's events, charts and a CSV.</summary>
public sealed class DashboardModel(ConsoleContext console) : PageModel
{
    public static readonly int[] Ranges = [7, 30, 90];

    public int Days { get; private set; } = 30;
    public IReadOnlyList<ReviewDay> ByDay { get; private set; } = [];
    public IReadOnlyDictionary<string, (long Count, long Cents)> Totals { get; private set; } = new Dictionary<string, (long, long)>();
    public IReadOnlyList<LogEventSummary>? Events { get; private set; }
    public string? LogProblem { get; private set; }

    public async Task OnGetAsync(int? days)
    {
        ViewData["Section"] = "dashboard";
        Days = days is { } d && Ranges.Contains(d) ? d : 30;
        ByDay = await Load(Days);
        Totals = await console.Queries.StateTotalsAsync();
        (Events, LogProblem) = await LogSummaryClient.ReadAsync(console.Console, HttpContext.RequestAborted);
    }

    public async Task<IActionResult> OnGetCsvAsync(int? days)
    {
        int range = days is { } d && Ranges.Contains(d) ? d : 30;
        var c = CultureInfo.InvariantCulture;
        var csv = new StringBuilder("day,requested,requested_cents,approved,approved_cents,paid,paid_cents\n");
        foreach (var day in await Load(range))
        {
            csv.Append(c, $"{day.Day:yyyy-MM-dd},{day.Requested},{day.RequestedCents},{day.Approved},{day.ApprovedCents},{day.Paid},{day.PaidCents}\n");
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
        return console.Queries.DaysAsync(today.AddDays(1 - days), today);
    }

    /// <summary>A field as CSV: quoted when needed, and never read as a formula by a spreadsheet.</summary>
    private static string Csv(string text)
    {
        if (text.Length > 0 && "=+-@".Contains(text[0])) text = "'" + text;
        return text.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }
}
