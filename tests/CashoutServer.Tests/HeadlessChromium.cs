/*
 * Starts a Chromium process on a throwaway profile and drives one page of it over a DevTools
 * WebSocket. StartOrSkipAsync is the way in and hands the object out only once ConnectAsync has
 * opened the socket. The public actions then go through Call, which sends a numbered request and
 * waits, while ReadLoop in the background matches answers to requests and reports page loads. An
 * action that leads to a new page must set up its load waiter before it triggers the navigation.
 * The socket and the single load waiter are shared, so actions have to be awaited one after
 * another.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

/// <summary>
/// Headless Chromium driven over its DevTools protocol: load a page, run a line of script in it,
/// wait for the next page load. Started with a fresh profile and without any background
/// networking; stopped and its profile removed on dispose.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    /// <summary>Set (to 1) where Chromium must be there: the browser tests then fail instead of being skipped.</summary>
    public const string RequiredVariable = "MERGERING_REQUIRE_CHROMIUM";

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Requests still waiting for an answer, by id: Call adds an entry and ReadLoop removes it when
    /// the answer comes in.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonNode>> _calls = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A completed source cannot be reused, so ExpectLoad puts a new one here for each awaited
    /// load. Continuations run asynchronously because test code running inside ReadLoop would hold
    /// up the very answers it waits for.
    /// </summary>
    private TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextId;
    /// <summary>
    /// Null until the socket is open; DisposeAsync checks for this because it also runs after a
    /// failed connect.
    /// </summary>
    private Task? _reader;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>
    /// The variable wins if it names an existing file; otherwise PATH is searched directory by
    /// directory. With PATH "/a:/b", google-chrome in /a is therefore chosen over chromium in /b.
    /// Returns null when nothing is found.
    /// </summary>
    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable("MERGERING_CHROMIUM") is { Length: > 0 } given && File.Exists(given)) return given;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in (string[])["chromium", "chromium-browser", "google-chrome"])
            {
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
            }
        }
        return null;
    }

    /// <summary>Starts a browser, or skips the test with the reason when there is none (fails instead where one is required).</summary>
    public static async Task<HeadlessChromium> StartOrSkipAsync()
    {
        string? exe = Find();
        bool required = Environment.GetEnvironmentVariable(RequiredVariable) is "1" or "true";
        if (exe is null && required) throw new InvalidOperationException($"Chromium is required here ({RequiredVariable}) but none was found on PATH.");
        // Skip.If throws when the condition holds, so exe is not null from here on.
        Skip.If(exe is null, "no Chromium on PATH (install Debian's chromium package, or set MERGERING_CHROMIUM)");

        // A directory of its own for each browser also means that the port file ConnectAsync reads
        // there belongs to this process.
        string profile = Path.Combine(Path.GetTempPath(), "cashout-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var info = new ProcessStartInfo(exe!) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Port 0 lets the system pick a free port, which Chromium then writes to
        // DevToolsActivePort in the profile.
        foreach (string a in (string[])["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--disable-extensions", "--remote-debugging-port=0", "--user-data-dir=" + profile])
        {
            info.ArgumentList.Add(a);
        }
        // Chromium refuses to start as root with its sandbox; only then is it turned off.
        if (Environment.UserName == "root") info.ArgumentList.Add("--no-sandbox");
        // Gives the target list a page for ConnectAsync to attach to.
        info.ArgumentList.Add("about:blank");
        var process = Process.Start(info)!;
        // Output is read and dropped: with redirected pipes that nobody reads, Chromium would
        // block once one is full.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var browser = new HeadlessChromium(process, profile);
        try
        {
            await browser.ConnectAsync();
        }
        catch
        {
            // The caller gets no object to dispose when connecting fails, so the process and
            // profile are removed here.
            await browser.DisposeAsync();
            throw;
        }
        return browser;
    }

    private async Task ConnectAsync()
    {
        string portFile = Path.Combine(_profile, "DevToolsActivePort");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The file can be seen before it is fully written; waiting for its second line makes sure
        // that the port on the first is complete.
        while (!File.Exists(portFile) || File.ReadAllLines(portFile).Length < 2)
        {
            if (DateTime.UtcNow > deadline || _process.HasExited) throw new InvalidOperationException("Chromium did not open its DevTools port.");
            await Task.Delay(50);
        }
        string port = File.ReadAllLines(portFile)[0].Trim();
        using var http = new HttpClient();
        var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
        // The list can hold other kinds of targets, so the first one of type page is taken.
        string socketUrl = (string)targets.First(t => (string?)t!["type"] == "page")!["webSocketDebuggerUrl"]!;
        await _socket.ConnectAsync(new Uri(socketUrl), CancellationToken.None);
        // The reader must run before the first Call, which would otherwise wait for an answer
        // nobody receives.
        _reader = Task.Run(ReadLoop);
        // Without this Chromium sends no Page events, and each wait for a load would time out.
        await Call("Page.enable");
        await Call("Runtime.enable");
    }

    /// <summary>Loads <paramref name="url"/> and waits for the page's load event.</summary>
    public async Task GoAsync(string url)
    {
        // Set up before navigating: a fast page can fire its load event before the answer to
        // Page.navigate has been handled.
        var loaded = ExpectLoad();
        await Call("Page.navigate", new JsonObject { ["url"] = url });
        await loaded;
    }

    /// <summary>Runs <paramref name="script"/> in the page and returns its value as JSON.</summary>
    public async Task<JsonNode?> EvalAsync(string script)
    {
        // returnByValue yields the value itself instead of a handle to an object in the page, and
        // awaitPromise waits for a promise to settle first.
        var result = await Call("Runtime.evaluate", new JsonObject { ["expression"] = script, ["returnByValue"] = true, ["awaitPromise"] = true });
        // A script that throws still counts as an answered call, so it does not show up as the
        // DevTools error that ReadLoop handles.
        if (result["exceptionDetails"] is { } error) throw new InvalidOperationException("The page script failed: " + error.ToJsonString());
        // A script yielding undefined has no value and gives null. The clone has no parent, so
        // callers can place it in another JSON tree.
        return result["result"]!["value"]?.DeepClone();
    }

    /// <summary>Runs <paramref name="script"/> (a click that submits a form) and waits for the page it leads to.</summary>
    public async Task SubmitAsync(string script)
    {
        var loaded = ExpectLoad();
        await EvalAsync(script);
        await loaded;
    }

    /// <summary>Presses one key as a person would (keydown, keypress, keyup); with <paramref name="expectLoad"/> waits for the page it leads to.</summary>
    public async Task PressAsync(string key, bool expectLoad = false)
    {
        var loaded = expectLoad ? ExpectLoad() : Task.CompletedTask;
        // The text makes keyDown produce the keypress and the character as well. The key doubles
        // as that text, so a single character is expected.
        await Call("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyDown", ["key"] = key, ["text"] = key, ["unmodifiedText"] = key });
        await Call("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = key });
        await loaded;
    }

    /// <summary>
    /// Sets the viewport first, so with a scale factor of 1 the PNG measures width by height
    /// pixels. The size stays in force for later actions.
    /// </summary>
    public async Task ScreenshotAsync(string path, int width = 1280, int height = 720)
    {
        await Call("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false });
        var shot = await Call("Page.captureScreenshot", new JsonObject { ["format"] = "png" });
        await File.WriteAllBytesAsync(path, Convert.FromBase64String((string)shot["data"]!));
    }

    /// <summary>
    /// The 30 seconds start here, before the action that causes the load, and end in a
    /// TimeoutException. A second call replaces the waiter of the first.
    /// </summary>
    private Task ExpectLoad()
    {
        _loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _loaded.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Returns the result part of the answer, throws when DevTools reports an error, and gives up
    /// after 30 seconds, also when the reader has already ended.
    /// </summary>
    private async Task<JsonNode> Call(string method, JsonObject? parameters = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        var done = new TaskCompletionSource<JsonNode>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, because the answer can arrive before SendAsync returns.
        _calls[id] = done;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested && _socket.State == WebSocketState.Open)
            {
                var part = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (part.MessageType == WebSocketMessageType.Close) return;
                message.Write(buffer, 0, part.Count);
                // A message larger than the 64 KiB buffer, such as a screenshot, comes in several
                // parts and is parsed only when complete.
                if (!part.EndOfMessage) continue;
                var node = JsonNode.Parse(message.ToArray())!;
                message.SetLength(0);
                // Answers carry an id, events only a method name.
                if (node["id"] is { } idNode && _calls.TryRemove((int)idNode, out var call))
                {
                    if (node["error"] is { } error) call.TrySetException(new InvalidOperationException("DevTools: " + error.ToJsonString()));
                    else call.TrySetResult(node["result"]!);
                }
                else if ((string?)node["method"] == "Page.loadEventFired")
                {
                    _loaded.TrySetResult();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or JsonException)
        {
            // The browser is going away.
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException) { }
        _socket.Dispose();
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Chromium keeps files open in the profile, so it has to be gone before the directory is
        // deleted.
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        _process.Dispose();
        if (_reader is not null) await Task.WhenAny(_reader, Task.Delay(1000));
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
