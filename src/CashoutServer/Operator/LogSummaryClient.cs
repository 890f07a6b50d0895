using System.Net.Http.Headers;
using System.Text.Json;

namespace CashoutServer.Operator;

/// <summary>One event of the log server's summary.</summary>
public sealed record LogEventSummary(string Event, long Records, long Devices, long LastHour);

/// <summary>
/// Reads the log server's summary ("GET /logstores/sdklog/summary" with its operator token) for
/// the dashboard. Failures come back as a sentence for the page, never as an error page.
/// </summary>
public static class LogSummaryClient
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(5),
        MaxResponseContentBufferSize = 4 * 1024 * 1024,
    };

    public static async Task<(IReadOnlyList<LogEventSummary>? Events, string? Problem)> ReadAsync(OperatorConsoleOptions settings, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(settings.LogServerUrl))
            return (null, "No log server is set (--log-server-url and --log-server-token), so only the review figures are shown.");
        if (!Uri.TryCreate(settings.LogServerUrl.TrimEnd('/') + "/logstores/sdklog/summary", UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            return (null, "The log server address is not an http(s) address.");
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (!string.IsNullOrEmpty(settings.LogServerToken)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", settings.LogServerToken);
        try
        {
            using var response = await Http.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode)
                return (null, $"The log server answered {(int)response.StatusCode}{(response.StatusCode == System.Net.HttpStatusCode.Unauthorized ? " (the operator token is missing or wrong)" : "")}.");
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(cancellationToken));
            var list = new List<LogEventSummary>();
            foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
            {
                list.Add(new LogEventSummary(e.GetProperty("event").GetString() ?? "", e.GetProperty("records").GetInt64(),
                    e.GetProperty("devices").GetInt64(), e.TryGetProperty("lastHour", out var h) ? h.GetInt64() : 0));
            }
            return (list, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return (null, $"The log server cannot be read: {e.Message}");
        }
    }
}
