namespace MergeRing.Engine;

/// <summary>Runs the runtime's web requests on the thread pool and completes them on the main thread.</summary>
public sealed class WebClient : IDisposable
{
    private readonly Runtime runtime;
    private readonly HttpClient http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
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

    private async Task RunAsync(WebRequest request)
    {
        int status = 0;
        byte[] data = [];
        string? error;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.05, request.Timeout)));
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            if (request.Body != null)
            {
                message.Content = new ByteArrayContent(request.Body);
                // Sent as written: a parsed media type would come out re-spelled ("a; charset=b"),
                // and some servers compare the header as text.
                message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
            }
            foreach (var (name, value) in request.Headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            data = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            error = response.IsSuccessStatusCode ? null : $"HTTP {status}";
        }
        catch (OperationCanceledException)
        {
            status = 0;
            error = "timeout";
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must finish: a routine or a caller is waiting on it.
            status = 0;
            error = e.Message;
        }
        runtime.Dispatcher.Enqueue(() =>
        {
            Interlocked.Decrement(ref inFlight);
            request.Finish(status, data, error);
        });
    }

    public void Dispose() => http.Dispose();
}
