/*
 * Fetches two JSON reports from the log server over HTTP and turns them into records for display.
 * Both public readers hand a path and a parsing callback to one private generic method, which
 * checks the settings, sends the request and runs the callback on the parsed root. The callbacks
 * may throw on JSON of another shape, because the shared method catches those exceptions and
 * returns their message as the problem text. A caller therefore gets either a value or a problem,
 * and tests which of the two is null.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;

namespace CashoutServer.Operator;

/// <summary>One event of the log server's summary.</summary>
public sealed record LogEventSummary(string Event, long Records, long Devices, long LastHour);

/// <summary>One UTC day of the log server's figures: devices seen, records per event, advert events per advert kind.</summary>
public sealed record LogDay(DateOnly Day, long Devices, IReadOnlyDictionary<string, long> Records, IReadOnlyDictionary<(string Event, string Kind), long> Kinds)
{
    /// <summary>
    /// An event that did not occur that day reads as 0, so callers need no check for missing keys.
    /// </summary>
    public long Of(string ev) => Records.GetValueOrDefault(ev);
    public long Of(string ev, string kind) => Kinds.GetValueOrDefault((ev, kind));
}

/// <summary>
/// Reads the log server's summary ("GET /logstores/sdklog/summary") and its figures by day
/// ("GET /logstores/sdklog/days") with its operator token, for the dashboard. Failures come back
/// as a sentence for the page, never as an error page.
/// </summary>
public static class LogSummaryClient
{
    /// <summary>
    /// One client serves all calls, so connections are reused; the five-minute lifetime makes it
    /// reconnect and look the host name up again. With redirects off, a 3xx answer counts as
    /// unsuccessful and is reported by its status code.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        // Running past the time limit raises TaskCanceledException and a body above 4 MiB raises
        // HttpRequestException; ReadAsync turns both into a problem sentence.
        Timeout = TimeSpan.FromSeconds(5),
        MaxResponseContentBufferSize = 4 * 1024 * 1024,
    };

    public static async Task<(IReadOnlyList<LogEventSummary>? Events, string? Problem)> ReadAsync(OperatorConsoleOptions settings, CancellationToken cancellationToken) =>
        await ReadAsync(settings, "/logstores/sdklog/summary", root =>
        {
            var list = new List<LogEventSummary>();
            foreach (var e in root.GetProperty("events").EnumerateArray())
            {
                // "event", "records" and "devices" must be present, since GetProperty throws
                // KeyNotFoundException and the whole read then fails. "lastHour" may be missing
                // and counts as 0.
                list.Add(new LogEventSummary(e.GetProperty("event").GetString() ?? "", e.GetProperty("records").GetInt64(),
                    e.GetProperty("devices").GetInt64(), e.TryGetProperty("lastHour", out var h) ? h.GetInt64() : 0));
            }
            return (IReadOnlyList<LogEventSummary>)list;
        }, cancellationToken);

    /// <summary>The last <paramref name="days"/> UTC days that hold anything, oldest first.</summary>
    public static async Task<(IReadOnlyList<LogDay>? Days, string? Problem)> ReadDaysAsync(OperatorConsoleOptions settings, int days, CancellationToken cancellationToken) =>
        await ReadAsync(settings, "/logstores/sdklog/days?days=" + days.ToString(CultureInfo.InvariantCulture), root =>
        {
            var list = new List<LogDay>();
            foreach (var d in root.GetProperty("days").EnumerateArray())
            {
                var records = new Dictionary<string, long>(StringComparer.Ordinal);
                var kinds = new Dictionary<(string, string), long>();
                foreach (var e in d.GetProperty("events").EnumerateArray())
                {
                    string name = e.GetProperty("event").GetString() ?? "";
                    // Assigning by key means a repeated event name keeps its last figure; nothing
                    // is summed.
                    records[name] = e.GetProperty("records").GetInt64();
                    if (e.TryGetProperty("kinds", out var k))
                    {
                        foreach (var kind in k.EnumerateObject()) kinds[(name, kind.Name)] = kind.Value.GetInt64();
                    }
                }
                // A missing or differently written day, such as 2024-1-5 instead of 2024-01-05,
                // throws FormatException, which drops the whole answer and not just that day.
                var day = DateOnly.ParseExact(d.GetProperty("day").GetString() ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture);
                list.Add(new LogDay(day, d.GetProperty("devices").GetInt64(), records, kinds));
            }
            return (IReadOnlyList<LogDay>)list;
        }, cancellationToken);

    private static async Task<(T? Value, string? Problem)> ReadAsync<T>(OperatorConsoleOptions settings, string path, Func<JsonElement, T> read, CancellationToken cancellationToken)
        where T : class
    {
        if (string.IsNullOrEmpty(settings.LogServerUrl))
            return (null, "No log server is set (--log-server-url and --log-server-token), so only the review figures are shown.");
        // Trimming the slash lets the setting end with or without one, as each path begins with
        // its own. The scheme check is needed because an absolute address may also be, for
        // instance, a file address.
        if (!Uri.TryCreate(settings.LogServerUrl.TrimEnd('/') + path, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            return (null, "The log server address is not an http(s) address.");
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (!string.IsNullOrEmpty(settings.LogServerToken)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", settings.LogServerToken);
        try
        {
            using var response = await Http.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode)
                return (null, $"The log server answered {(int)response.StatusCode}{(response.StatusCode == System.Net.HttpStatusCode.Unauthorized ? " (the operator token is missing or wrong)" : "")}.");
            using var doc = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancellationToken), cancellationToken: cancellationToken);
            // The callback must copy what it needs out of the JSON, because the document is
            // disposed on return; both callbacks build plain lists and dictionaries.
            return (read(doc.RootElement), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A cancellation by the caller also arrives as TaskCanceledException, so it too ends
            // as a sentence here and is not rethrown.
            return (null, $"The log server cannot be read: {e.Message}");
        }
    }
}
