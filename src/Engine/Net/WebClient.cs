using System.Net;

namespace MergeRing.Engine;

/// <summary>
/// Runs the runtime's web requests on the thread pool and completes them on the main thread. An
/// answer is read up to the request's <see cref="WebRequest.MaxResponseBytes"/>; a longer one is a
/// failed request. Redirects are followed only within the request's own origin (scheme, host and
/// port), at most <see cref="MaxRedirects"/> of them: one that leaves it, or drops https, is a
/// failed request and nothing is sent there.
/// </summary>
public sealed class WebClient : IDisposable
{
    public const int MaxRedirects = 5;

    private readonly Runtime runtime;
    private readonly HttpClient http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private int inFlight;

    internal WebClient(Runtime runtime) => this.runtime = runtime;

    /// <summary>Requests sent and not yet completed on the main thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public WebRequest Send(WebRequest request)
    {
        if (request.IsSent) throw new InvalidOperationException("A web request can be sent once.");
        request.IsSent = true;
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    /// <summary>An answer that cannot be used: no status, and the reason as the error.</summary>
    private sealed class UnusableAnswer(string reason) : Exception(reason);

    private async Task RunAsync(WebRequest request)
    {
        int status = 0;
        byte[] data = [];
        string? error;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.05, request.Timeout)));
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
            error = "timeout";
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

    public void Dispose() => http.Dispose();
}
