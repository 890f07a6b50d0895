/*
 * Runs a real cash-out server inside the test process and gives tests the means to talk to it.
 * StartAsync is the way in: it makes a temporary folder, a settable clock and a log list, starts
 * the host with them, and only then builds the HttpClient from the host's base address. A request
 * usually starts as JSON from RuleRequest or ReviewRequest and goes through PostAsync, which signs
 * it. The log list is shared with the server's logging callback, so both sides lock it. Disposal
 * ends the server before its folder goes.
 */
using ServerHosting;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using CashoutServer;
using Microsoft.Extensions.Logging;

namespace CashoutServer.Tests;

/// <summary>
/// A real server on 127.0.0.1 with a random port, its own configuration file and database in a
/// temporary folder, and a client that signs requests the way the game does.
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string Secret = "qwertyuiopasdfghjk";

    private ServerFixture(CashoutServerHost host, string dir, SetClock clock, List<string> log)
    {
        Host = host;
        Dir = dir;
        Clock = clock;
        Log = log;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    public CashoutServerHost Host { get; }
    public string Dir { get; }
    public SetClock Clock { get; }
    public HttpClient Http { get; }

    /// <summary>Every line the server logged.</summary>
    public List<string> Log { get; }

    public string ConfigPath => Path.Combine(Dir, "config.json");

    /// <summary>The server's log so far, one line per entry.</summary>
    public string LogText
    {
        // The logging callback appends to this same list from server threads, so joining without
        // the lock could meet a list that changes halfway.
        get { lock (Log) return string.Join("\n", Log); }
    }

    /// <summary>
    /// A null configText leaves the file out, and the server then creates it from its default. A
    /// given db replaces the path in the temporary folder.
    /// </summary>
    public static async Task<ServerFixture> StartAsync(string? configText = null, string? db = null, Action<CashoutServerOptions>? configure = null)
    {
        // The GUID keeps fixtures that run at the same time out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (configText is not null) File.WriteAllText(Path.Combine(dir, "config.json"), configText);
        // Time stands still until a test sets Now, so intervals can be crossed without waiting.
        var clock = new SetClock(new DateTimeOffset(2025, 3, 14, 9, 26, 53, TimeSpan.Zero));
        var log = new List<string>();
        var options = new CashoutServerOptions
        {
            Secret = Secret,
            ConfigPath = Path.Combine(dir, "config.json"),
            DbPath = db ?? Path.Combine(dir, "reviews.db"),
            Clock = clock,
            ConfigureLogging = b => b.AddProvider(new LineLoggerProvider((_, line) => { lock (log) log.Add(line); }, LogLevel.Trace)),
        };
        // Runs after the defaults are set, so a test can override each of them, for example Urls
        // for https. The ConfigPath property still points into Dir whatever is changed here.
        configure?.Invoke(options);
        var host = await CashoutServerHost.StartAsync(options);
        return new ServerFixture(host, dir, clock, log);
    }

    /// <summary>
    /// Writes the configuration file as an operator's editor does and waits until the server has
    /// read it (its watcher logs one line per reload, good or refused).
    /// </summary>
    public async Task EditConfigAsync(string text)
    {
        // Counted before the write: a reload that finished before a later count would go unseen,
        // and the loop would run to its end.
        int before = ReloadLines();
        File.WriteAllText(ConfigPath, text);
        // 400 rounds of 25 ms make the 10 seconds named in the failure message.
        for (int i = 0; i < 400 && ReloadLines() == before; i++) await Task.Delay(25);
        Assert.True(ReloadLines() > before, "the server did not read the edited configuration within 10 seconds");
    }

    /// <summary>
    /// Matches the server's log wording by prefix, so rewording either line makes EditConfigAsync
    /// time out.
    /// </summary>
    public int ReloadLines()
    {
        lock (Log) return Log.Count(l => l.StartsWith("Reloaded the cash-out configuration", StringComparison.Ordinal)
            || l.StartsWith("The edited cash-out configuration", StringComparison.Ordinal));
    }

    public static string Sign(string body, string secret = Secret) => Sign(Encoding.UTF8.GetBytes(body), secret);

    /// <summary>
    /// Hashes the body followed by the secret and gives 32 lowercase hex digits. For the body "{}"
    /// the input is 2 + 18 = 20 bytes.
    /// </summary>
    public static string Sign(byte[] body, string secret = Secret) =>
        Convert.ToHexStringLower(MD5.HashData([.. body, .. Encoding.UTF8.GetBytes(secret)]));

    /// <summary>POSTs <paramref name="body"/> with the given "sign" header (the right one by default).</summary>
    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, string body, string? sign = "") =>
        PostAsync(path, new UTF8Encoding(false).GetBytes(body), sign);

    /// <summary>POSTs raw bytes, for bodies that are not valid UTF-8 text.</summary>
    /// <summary>POSTs a review and reads its answer's code and review id.</summary>
    public async Task<(int Code, string? Id, string? Msg)> ReviewAsync(JsonObject request)
    {
        var (status, body) = await PostAsync("/v1/cash/review", request.ToJsonString());
        // The HTTP status and state.code are separate results: the code is read only from a 200
        // answer. Id is null when the answer has no data or no review_id.
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonNode.Parse(body)!;
        return ((int)answer["state"]!["code"]!, (string?)answer["data"]?["review_id"], (string?)answer["state"]!["msg"]);
    }

    /// <summary>
    /// The sign argument has three cases: "" computes the right signature, null sends no header,
    /// and other text is sent as given. A test that wants a blank header therefore passes " ".
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, byte[] body, string? sign = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        // Skips the client's own parsing of header values, so odd test signatures still go out.
        if (sign is not null) request.Headers.TryAddWithoutValidation("sign", sign == "" ? Sign(body) : sign);
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Builds a new object on each call, so a test may change it freely. The timestamp is the
    /// fixture clock's starting instant in milliseconds; move the two together.
    /// </summary>
    public static JsonObject RuleRequest(string channel = "organic", string country = "US") => new()
    {
        ["device_id"] = "dev-1",
        ["idfa"] = "idfa-1",
        ["isVPN"] = "false",
        ["timezone"] = "+8",
        ["channel"] = channel,
        ["device_info"] = new JsonObject
        {
            ["country"] = country,
            ["language"] = "English",
            ["brand"] = "",
            ["model"] = "Desktop",
            ["system"] = "android",
            ["system_ver"] = "Linux",
        },
        ["package_info"] = new JsonObject { ["pn"] = "com.example.mergering", ["game_version"] = "1.0", ["game_id"] = "mergering" },
        ["sdk_version"] = "v0.0.4",
        ["timestamp"] = "1741944413000",
    };

    /// <summary>
    /// The amount goes in twice, as a number in cash_info and as text in the achievement, so 520
    /// also appears as "520".
    /// </summary>
    public static JsonObject ReviewRequest(string item = "g0", int itemValue = 500, int amount = 520,
        string email = "player@example.com", string account = "payee@example.com", string device = "dev-1") => new()
    {
        ["game_id"] = "mergering",
        ["pn"] = "com.example.mergering",
        ["device_id"] = device,
        ["cash_info"] = new JsonObject
        {
            ["amount"] = amount,
            ["paypal_account"] = account,
            ["email"] = email,
            ["item_name"] = item,
            ["item_value"] = itemValue,
        },
        ["condition_info"] = new JsonObject
        {
            ["config_version"] = "1",
            ["achievement"] = new JsonObject { ["FX_SDK_cash_amount-1"] = amount.ToString() },
        },
    };

    /// <summary>
    /// The host must let go of its database before the folder is deleted. A file still in use
    /// raises IOException, which only leaves the folder behind and does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
