using System.Net;

namespace MergeRing.Engine;

/// <summary>
/// Sends the runtime's web requests, waits for their answers on the thread pool and completes them on the main thread. An
/// answer is read up to the request's <see cref="WebRequest.MaxResponseBytes"/>; a longer one is a
/// failed request. Redirects are followed only within the request's own origin (scheme, host and
/// port), at most <see cref="MaxRedirects"/> of them: one that leaves it, or drops https, is a
/// failed request and nothing is sent there.
/// Every runtime of the process sends through one connection pool, as a process should: a
/// simulation opens a runtime for each game and each day of play, and a pool of its own made each
/// of them open a new connection for its first request. A runtime that ends cancels its own
/// requests still in flight.
/// </summary>
public sealed class WebClient : IDisposable
{
    public const int MaxRedirects = 5;

    private readonly Runtime runtime;
    // No cookies and no redirects followed by the handler: nothing one runtime sends depends on another's.
    private static readonly HttpClient http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource closing = new();
    private readonly CancellationToken closed;
    private int inFlight;

    internal WebClient(Runtime runtime)
    {
        this.runtime = runtime;
        closed = closing.Token;
    }

    /// <summary>Requests sent and not yet completed on the main thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public WebRequest Send(WebRequest request)
    {
        if (request.IsSent) throw new InvalidOperationException("A web request can be sent once.");
        request.IsSent = true;
        Interlocked.Increment(ref inFlight);
        // Started here rather than handed to the thread pool first: the request is on its way before
        // Send returns (a pooled connection writes it at once), and only the wait for the answer
        // leaves this thread. A hand-off to an idle pool thread took longer than a loopback answer.
        _ = RunAsync(request);
        return request;
    }

    /// <summary>An answer that cannot be used: no status, and the reason as the error.</summary>
    private sealed class UnusableAnswer(string reason) : Exception(reason);

    private async Task RunAsync(WebRequest request)
    {
        int status = 0;
        byte[] data = [];
        string? error;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(closed);
        cts.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.05, request.Timeout)));
        try
        {
            var url = new Uri(request.Url);
            var method = new HttpMethod(request.Method);
            byte[]? body = request.Body;
            for (int hop = 0; ; hop++)
            {
                using var message = Message(request, method, url, body);
                using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
                {
                    var next = new Uri(url, location);
                    if (!SameOrigin(url, next))
                        throw new UnusableAnswer($"redirect refused: {Origin(next)} is not {Origin(url)}");
                    if (hop + 1 > MaxRedirects) throw new UnusableAnswer($"more than {MaxRedirects} redirects");
                    // 307 and 308 repeat the request as it was; the others turn it into a GET, as browsers do.
                    if (response.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
                    {
                        method = HttpMethod.Get;
                        body = null;
                    }
                    url = next;
                    continue;
                }
                data = await ReadCapped(response.Content, request.MaxResponseBytes, cts.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                error = response.IsSuccessStatusCode ? null : $"HTTP {status}";
                break;
            }
        }
        catch (OperationCanceledException)
        {
            status = 0;
            data = [];
            error = closed.IsCancellationRequested ? "the session ended" : "timeout";
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must finish: a routine or a caller is waiting on it.
            status = 0;
            data = [];
            error = e.Message;
        }
        runtime.Dispatcher.Enqueue(() =>
        {
            Interlocked.Decrement(ref inFlight);
            request.Finish(status, data, error);
        });
    }

    private static HttpRequestMessage Message(WebRequest request, HttpMethod method, Uri url, byte[]? body)
    {
        var message = new HttpRequestMessage(method, url);
        if (body != null)
        {
            message.Content = new ByteArrayContent(body);
            // Sent as written: a parsed media type would come out re-spelled ("a; charset=b"),
            // and some servers compare the header as text.
            message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        foreach (var (name, value) in request.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private static string Origin(Uri u) => u.GetLeftPart(UriPartial.Authority);

    /// <summary>The whole body, or an <see cref="UnusableAnswer"/> as soon as it is known to be longer than <paramref name="max"/>.</summary>
    private static async Task<byte[]> ReadCapped(HttpContent content, int max, CancellationToken token)
    {
        string tooLong = $"answer larger than {max} bytes";
        if (content.Headers.ContentLength > max) throw new UnusableAnswer(tooLong);
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > max) throw new UnusableAnswer(tooLong);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public void Dispose() => closing.Cancel();
}
