using System.Text;

namespace MergeRing.Engine;

/// <summary>
/// One HTTP exchange. Sent on the thread pool; its result lands on the main thread through the
/// dispatcher, so <see cref="IsDone"/>, the result fields and <see cref="Completed"/> change only
/// between frames. <see cref="StatusCode"/> is 0 when no usable response arrived (no connection, a
/// timeout, an answer longer than <see cref="MaxResponseBytes"/>, a redirect away from the request's
/// origin); <see cref="Error"/> then says which.
/// A routine can yield the request to wait for it.
/// </summary>
public sealed class WebRequest
{
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    public WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new("POST", url) { Body = Encoding.UTF8.GetBytes(body), ContentType = contentType };

    public string Method { get; }
    public string Url { get; }
    public byte[]? Body { get; set; }
    public string ContentType { get; set; } = "application/json";

    /// <summary>Seconds before the request gives up with status 0.</summary>
    public float Timeout { get; set; } = 10f;

    /// <summary>The longest answer read; a longer one fails the request with status 0. 1 MiB unless set.</summary>
    public int MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public const int DefaultMaxResponseBytes = 1024 * 1024;

    public IReadOnlyDictionary<string, string> Headers => headers;

    public WebRequest SetHeader(string name, string value)
    {
        headers[name] = value;
        return this;
    }

    public bool IsSent { get; internal set; }
    public bool IsDone { get; private set; }
    public int StatusCode { get; private set; }
    public byte[] Data { get; private set; } = [];
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Why the request failed, or null on a 2xx answer.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Raised on the main thread when the request finishes, successfully or not.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Sends through the runtime the current thread drives.</summary>
    public WebRequest Send() => Runtime.Current.Web.Send(this);

    internal void Finish(int status, byte[] data, string? error)
    {
        StatusCode = status;
        Data = data;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
