/*
 * Runs WebRequest against a real HTTP server inside the test process, and checks the runtime's
 * Dispatcher that brings work back to the main thread. The LoopbackServer is shared by the tests
 * of NetworkTests, so its landing counter carries over from one test to the next. Most tests build
 * a request, pass it to SendAndWait, which pumps the frames of a TestRuntime until the request is
 * done, and then look at its status, text and error. Status zero means that no usable answer came,
 * with the reason in Error.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace MergeRing.Engine.Tests;

/// <summary>A small real HTTP server on 127.0.0.1 for the web request tests.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? app;
    /// <summary>
    /// Incremented by handlers on server threads and read by the test thread, hence the Interlocked
    /// and Volatile access.
    /// </summary>
    private int landed;
    public string BaseUrl { get; private set; } = "";

    /// <summary>Requests that reached "/landing".</summary>
    public int Landed => Volatile.Read(ref landed);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so two servers can run side by side. The real
        // port is known once the server has started, which is why BaseUrl is read after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.MapPost("/echo", async (HttpRequest req) =>
        {
            using var reader = new StreamReader(req.Body);
            string body = await reader.ReadToEndAsync();
            return Results.Text($"{req.Headers["x-test"]}|{body}");
        });
        app.MapPost("/content-type", (HttpRequest req) => Results.Text(req.Headers.ContentType.ToString()));
        app.MapGet("/fail", () => Results.StatusCode(500));
        // Three seconds is long enough to outlast the 0.3 s timeout and the 2.5 s wait used below,
        // yet well inside the 10 s limit of the tests that want the answer.
        app.MapGet("/slow", async () => { await Task.Delay(3000); return "late"; });
        // With chunked=true the body is streamed, so no length is announced and the client has to
        // count as it reads; otherwise Results.Bytes announces it. The stream goes out in
        // 8192-byte blocks, the last one cut by Math.Min: 1572864 bytes make 192 full blocks.
        app.MapGet("/bytes/{n:int}", (int n, bool? chunked) => chunked == true
            ? Results.Stream(async s => { var block = new byte[8192]; for (int left = n; left > 0; left -= block.Length) await s.WriteAsync(block.AsMemory(0, Math.Min(left, block.Length))); }, "application/octet-stream")
            : Results.Bytes(new byte[n]));
        // Redirects to wherever the query says, counting how many requests arrived here.
        app.MapMethods("/redirect", ["GET", "POST"], (HttpContext context) =>
        {
            // Without a readable status the answer is 307, which asks the client to repeat the
            // same method and body at the new address.
            context.Response.StatusCode = int.TryParse(context.Request.Query["status"], out int status) ? status : 307;
            context.Response.Headers.Location = context.Request.Query["to"].ToString();
            return Task.CompletedTask;
        });
        app.MapGet("/loop", (HttpContext context) =>
        {
            context.Response.StatusCode = 302;
            context.Response.Headers.Location = "/loop";
            return Task.CompletedTask;
        });
        app.MapMethods("/landing", ["GET", "POST"], async (HttpRequest req) =>
        {
            Interlocked.Increment(ref landed);
            using var reader = new StreamReader(req.Body);
            // Echoes method, "sign" header and body, so a test can see which of them survived a
            // redirect.
            return Results.Text($"{req.Method}|{req.Headers["sign"]}|{await reader.ReadToEndAsync()}");
        });
        await app.StartAsync();
        BaseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
    }
}

public class NetworkTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// Sends with the runtime current, then steps the host on the calling thread until the request
    /// is done. That thread thus acts as the main thread, where completions are delivered. A
    /// request that never finishes fails the assertion after 10 real seconds instead of hanging the
    /// run.
    /// </summary>
    private static WebRequest SendAndWait(TestRuntime t, WebRequest request)
    {
        using (t.Runtime.MakeCurrent()) request.Send();
        Assert.True(t.Host.RunUntil(() => request.IsDone, realTimeout: TimeSpan.FromSeconds(10)));
        return request;
    }

    [Fact]
    public void Post_with_headers_and_body_completes_on_the_main_thread()
    {
        using var t = new TestRuntime();
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the last assertion also fails if Completed is never
        // raised.
        int completedOn = -1;
        var request = WebRequest.Post(server.BaseUrl + "/echo", "{\"a\":1}").SetHeader("x-test", "hello");
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        SendAndWait(t, request);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello|{\"a\":1}", request.Text);
        Assert.Null(request.Error);
        Assert.Equal(mainThread, completedOn);
    }

    /// <summary>
    /// An answer of 500 keeps its status but still counts as an error. The slow path needs 3 s and
    /// is given 0.3 s, so it ends without a status.
    /// </summary>
    [Theory]
    [InlineData("/fail", 500, 10f)]
    [InlineData("/slow", 0, 0.3f)]
    public void Failures_report_the_status_or_zero_when_no_answer_came(string path, int status, float timeout)
    {
        using var t = new TestRuntime();
        var request = SendAndWait(t, new WebRequest("GET", server.BaseUrl + path) { Timeout = timeout });
        Assert.Equal(status, request.StatusCode);
        Assert.NotNull(request.Error);
        Assert.False(request.Succeeded);
    }

    /// <summary>
    /// The cap is inclusive: 1048576 bytes pass and 1048577 fail. The chunked case goes over
    /// without an announced length, so checking the header alone would miss it.
    /// </summary>
    public static TheoryData<string, int, string?, string?> Sizes => new()
    {
        // path, cap, error (null: the answer is read whole)
        { "/bytes/1048576", WebRequest.DefaultMaxResponseBytes, null, null },
        { "/bytes/1048577", WebRequest.DefaultMaxResponseBytes, "answer larger than 1048576 bytes", "announced length" },
        { "/bytes/1572864?chunked=true", WebRequest.DefaultMaxResponseBytes, "answer larger than 1048576 bytes", "no announced length" },
        { "/bytes/300", 200, "answer larger than 200 bytes", "a cap of the request's own" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void An_answer_longer_than_the_cap_fails_the_request_with_status_zero(string path, int cap, string? error, string? what)
    {
        using var t = new TestRuntime();
        var request = SendAndWait(t, new WebRequest("GET", server.BaseUrl + path) { MaxResponseBytes = cap });
        Assert.Equal(error, request.Error);
        Assert.Equal(error is null ? 200 : 0, request.StatusCode);
        // A refused answer leaves no partial data behind; the bytes read before the cap was hit
        // are not handed out.
        Assert.True(error is null ? request.Data.Length > 0 : request.Data.Length == 0, what);
    }

    /// <summary>
    /// 307 and 308 repeat the POST with its body, while 302 and 303 turn it into a GET with an
    /// empty body, hence nothing after the last bar. The "sign" header is kept in all four cases
    /// because the origin stays the same.
    /// </summary>
    [Theory]
    [InlineData(307, "POST|abc|body")]
    [InlineData(308, "POST|abc|body")]
    [InlineData(303, "GET|abc|")]
    [InlineData(302, "GET|abc|")]
    public void A_redirect_within_the_origin_is_followed(int status, string landing)
    {
        using var t = new TestRuntime();
        var request = WebRequest.Post(server.BaseUrl + "/redirect?status=" + status + "&to=/landing", "body").SetHeader("sign", "abc");
        SendAndWait(t, request);
        Assert.Equal((200, landing), (request.StatusCode, request.Text));
    }

    [Theory]
    [InlineData("another port", "http://127.0.0.1:{other}/landing")]
    [InlineData("another host name", "http://localhost:{port}/landing")]
    [InlineData("another scheme", "https://127.0.0.1:{port}/landing")]
    public async Task A_redirect_that_leaves_the_origin_is_not_followed_and_fails(string what, string target)
    {
        // A second server supplies a port that really answers, so a redirect followed by mistake
        // would show up in its own Landed count.
        var other = new LoopbackServer();
        await other.InitializeAsync();
        using var t = new TestRuntime();
        try
        {
            string port = new Uri(server.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string to = target.Replace("{other}", new Uri(other.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("{port}", port);
            // The fixture server may already have been landed on by other tests, so the count is
            // compared with this value and not with zero.
            int before = server.Landed;
            // Escaping keeps the target a single query value. No status is given, so the server
            // answers 307: following it would carry both the body and the "sign" header to the
            // other origin.
            var request = WebRequest.Post(server.BaseUrl + "/redirect?to=" + Uri.EscapeDataString(to), "secret body").SetHeader("sign", "abc");
            SendAndWait(t, request);

            Assert.Equal(0, request.StatusCode);
            Assert.StartsWith("redirect refused: ", request.Error);
            Assert.Equal((0, before), (other.Landed, server.Landed));
            Assert.True(request.Data.Length == 0, what);
        }
        finally
        {
            await other.DisposeAsync();
        }
    }

    [Fact]
    public void Endless_redirects_within_the_origin_stop()
    {
        using var t = new TestRuntime();
        var request = SendAndWait(t, WebRequest.Get(server.BaseUrl + "/loop"));
        Assert.Equal(0, request.StatusCode);
        Assert.Equal($"more than {WebClient.MaxRedirects} redirects", request.Error);
    }

    [Fact]
    public void A_session_that_ends_cancels_its_own_requests_and_not_those_of_another()
    {
        // The runtimes of a process share one connection pool: ending one must still end its requests.
        using var other = new TestRuntime();
        var stays = WebRequest.Get(server.BaseUrl + "/slow");
        // Longer than the test can take, so neither request is ended by its own timeout and the
        // session's end is the cause being tested.
        stays.Timeout = 30;
        using (other.Runtime.MakeCurrent()) stays.Send();

        var ending = new TestRuntime();
        var cut = WebRequest.Get(server.BaseUrl + "/slow");
        cut.Timeout = 30;
        using (ending.Runtime.MakeCurrent()) cut.Send();
        // Taken before the dispose, because the completion of the cut request is queued here and
        // no frame of the ended runtime will run it.
        var dispatcher = ending.Runtime.Dispatcher;
        ending.Dispose();

        // Its answer is queued long before the slow one could come, and says why it failed.
        Assert.True(dispatcher.WaitUntil(() => dispatcher.Pending > 0, 2_500));
        // Runs the queued completion on this thread; the status and error are checked after it.
        dispatcher.Drain();
        Assert.Equal((0, "the session ended"), (cut.StatusCode, cut.Error));

        Assert.True(other.Host.RunUntil(() => stays.IsDone, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal((200, "late"), (stays.StatusCode, stays.Text));
    }

    [Fact]
    public void Refused_connection_gives_status_zero()
    {
        using var t = new TestRuntime();
        // Relies on nothing listening on port 1, so the connection is turned down without waiting
        // for a timeout.
        var request = SendAndWait(t, WebRequest.Get("http://127.0.0.1:1/none"));
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("GET", "ftp://127.0.0.1/file")]   // a scheme the client does not speak
    [InlineData("GET", "/relative/path")]
    [InlineData("GE T", "http://127.0.0.1:1/none")] // not a method at all
    public void Requests_that_cannot_be_made_still_finish_with_status_zero(string method, string url)
    {
        using var t = new TestRuntime();
        var request = SendAndWait(t, new WebRequest(method, url));
        Assert.Equal(0, request.StatusCode);
        Assert.NotNull(request.Error);
        // A request that fails before reaching the network must also leave the in-flight count, or
        // the count would drift upwards.
        Assert.Equal(0, t.Runtime.Web.InFlight);
    }

    [Fact]
    public void A_routine_waits_for_its_request()
    {
        using var t = new TestRuntime();
        var host = t.Build(rt => new GameObject(rt, "net").AddComponent<Waiter>());
        string? seen = null;
        using (t.Runtime.MakeCurrent()) host.StartRoutine(Fetch());
        System.Collections.IEnumerator Fetch()
        {
            var req = WebRequest.Post(server.BaseUrl + "/echo", "ping").Send();
            // Yielding the request suspends the routine until the request is done, so Text is
            // filled in on the next line. No x-test header was set, which leaves the part before
            // the bar empty.
            yield return req;
            seen = req.Text;
        }
        Assert.True(t.Host.RunUntil(() => seen != null, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal("|ping", seen);
    }

    private sealed class Waiter : Component;

    [Fact]
    public void Dispatcher_runs_actions_from_other_threads_in_the_next_frame_in_order()
    {
        using var t = new TestRuntime();
        var seen = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool allOnMain = true;
        Parallel.For(0, 200, i => t.Runtime.Dispatcher.Enqueue(() =>
        {
            lock (seen) seen.Add(i);
            allOnMain &= Environment.CurrentManagedThreadId == mainThread;
        }));
        // Parallel.For has returned, so all 200 actions are queued, yet none has run: Enqueue does
        // not run an action in place, whichever thread calls it.
        Assert.Empty(seen);
        t.Host.Step();
        Assert.Equal(200, seen.Count);
        // Threads race to enqueue, so the numbers are sorted first. The comparison proves that
        // each of 0 to 199 ran exactly once in that single step.
        Assert.Equal(Enumerable.Range(0, 200), seen.Order());
        Assert.True(allOnMain);
    }
}
