/*
 * Starts a log server inside the test process for each call of StartAsync and gives tests the
 * means to drive and inspect it. Tests build JSON with Record and Body, send it over HTTP through
 * PostAsync or UploadAsync, and read results back through SummaryAsync, the Host or the captured
 * log lines. The server gets a SetClock that tests move by hand. The logger provider writes to the
 * same list that LogText and LinesWith read, so both sides lock on that list. DisposeAsync must
 * come last, since it stops the server and removes its folder.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace LogServer.Tests;

/// <summary>
/// A real log server on 127.0.0.1 with a random port and its own SQLite database in a temporary
/// folder, or on the PostgreSQL database given.
/// </summary>
public sealed class LogServerFixture : IAsyncDisposable
{
    /// <summary>
    /// Shared with ListLoggerProvider, which adds lines from server threads; take the lock on this
    /// list object before reading it.
    /// </summary>
    private readonly List<string> _log;

    private LogServerFixture(LogServerHost host, string dir, SetClock clock, List<string> log)
    {
        Host = host;
        Dir = dir;
        Clock = clock;
        _log = log;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    public LogServerHost Host { get; }
    public string Dir { get; }
    public SetClock Clock { get; }
    public HttpClient Http { get; }

    public string LogText
    {
        get { lock (_log) return string.Join("\n", _log); }
    }

    /// <summary>
    /// Equals 1777636800 in Unix seconds, the default clientTs of Record, so default records look
    /// sent at the moment the server clock starts.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    /// <param name="db">A PostgreSQL connection string, or null for a SQLite file of the test's own.</param>
    /// <param name="clock">Shared by several instances of one test; a new one at <see cref="Start"/> by default.</param>
    public static async Task<LogServerFixture> StartAsync(string? token = null, string? db = null, SetClock? clock = null, Action<LogServerOptions>? configure = null)
    {
        string dir = NewDirectory();
        clock ??= new SetClock(Start);
        var log = new List<string>();
        var options = new LogServerOptions
        {
            DbPath = db ?? Path.Combine(dir, "sdklog.db"),
            OperatorToken = token,
            Clock = clock,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(new ListLoggerProvider(log)),
        };
        // Runs after the defaults are set, so a test can override them, and before the host
        // receives the options.
        configure?.Invoke(options);
        var host = await LogServerHost.StartAsync(options);
        return new LogServerFixture(host, dir, clock, log);
    }

    /// <summary>The log lines that contain <paramref name="text"/>.</summary>
    public List<string> LinesWith(string text)
    {
        // ToList runs the filter inside the lock; a lazy query would read the list after the lock
        // was released.
        lock (_log) return _log.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    public static string NewDirectory()
    {
        // The new GUID keeps tests that run in parallel out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "logserver-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A body of the agreed shape holding <paramref name="records"/>.</summary>
    public static string Body(params string[] records) => "{\"__logs__\":[" + string.Join(",", records) + "]}";

    /// <summary>
    /// Strings go in unescaped, so ev and device must already be valid inside JSON quotes, and a
    /// non-empty extra must start with a comma. Numbers are sent as strings: Record("a", index: 2)
    /// holds "logIndex":"2" and "sessionId":"dev-1_1_7".
    /// </summary>
    public static string Record(string ev, string device = "dev-1", int index = 0, long clientTs = 1777636800, string extra = "") =>
        $"{{\"value\":\"{{}}\",\"ev\":\"{ev}\",\"clientTs\":\"{clientTs}\",\"logIndex\":\"{index}\",\"gameName\":\"mergering\",\"deviceId\":\"{device}\",\"sessionId\":\"{device}_1_7\"{extra}}}";

    /// <summary>POSTs a batch the way the game does: the two headers right unless given.</summary>
    public Task<HttpStatusCode> PostAsync(string body, string? version = "0.6.0", string? rawSize = "") =>
        PostAsync(Encoding.UTF8.GetBytes(body), version, rawSize);

    public async Task<HttpStatusCode> PostAsync(byte[] body, string? version = "0.6.0", string? rawSize = "")
    {
        using var response = await UploadAsync(body, version, rawSize);
        return response.StatusCode;
    }

    /// <summary>The whole answer to an upload, with extra request headers such as X-Forwarded-For.</summary>
    public Task<HttpResponseMessage> UploadAsync(byte[] body, string? version = "0.6.0", string? rawSize = "", params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, LogEndpoints.TrackPath) { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
        if (version is not null) request.Headers.TryAddWithoutValidation(LogEndpoints.ApiVersionHeader, version);
        // The default rawSize stands for the body's true byte count, null leaves the header out,
        // and anything else goes out as given, so a test can send a wrong size.
        if (rawSize is not null) request.Headers.TryAddWithoutValidation(LogEndpoints.BodyRawSizeHeader, rawSize == "" ? body.Length.ToString() : rawSize);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return Http.SendAsync(request);
    }

    public async Task<HttpResponseMessage> GetAsync(string path, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        // Awaited here so that the request is disposed only after the send has finished.
        return await Http.SendAsync(request);
    }

    /// <summary>The summary's events as compact JSON, for comparing whole answers.</summary>
    public async Task<string> SummaryEventsAsync(string? token = null)
    {
        var (status, body) = await SummaryAsync(token);
        Assert.Equal(HttpStatusCode.OK, status);
        // Serialising again drops any whitespace, so tests can compare with a one-line literal.
        return System.Text.Json.Nodes.JsonNode.Parse(body)!["events"]!.ToJsonString();
    }

    public async Task<(HttpStatusCode Status, string Body)> SummaryAsync(string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, LogEndpoints.SummaryPath);
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        // Deletes only after the host has stopped, because the default SQLite file lies in this
        // folder. A file still in use leaves the folder behind without failing the test.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    private sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines);
        public void Dispose() { }

        private sealed class ListLogger(List<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Exceptions are appended with their stack trace, which lets tests show by the
                // absence of "   at " that none was logged.
                lock (lines) lines.Add(formatter(state, exception) + (exception is null ? "" : " " + exception));
            }
        }
    }
}
