using System.Text;

namespace OrvexNS;

public enum HttpMethod { GET = 0, POST = 1, POSTJSON = 2 }

/// <summary>One request of the SDK, reusable unchanged for every attempt of a retried send.</summary>
public sealed class HttpBean
{
    public HttpMethod method;
    public string url;
    public string rawbody;
    public Dictionary<string, string>? headers;

    public HttpBean(HttpMethod method, string url, string rawbody) : this(method, url, rawbody, null) { }

    public HttpBean(HttpMethod method, string url, string rawbody, Dictionary<string, string>? headers)
    {
        this.method = method;
        this.url = url;
        this.rawbody = rawbody;
        this.headers = headers;
    }

    /// <summary>A new engine request for one attempt: the body as UTF-8 for the POST kinds, the headers, a 5-second timeout.</summary>
    public WebRequest GetWebRequest()
    {
        var request = new WebRequest(method == HttpMethod.GET ? "GET" : "POST", url) { Timeout = OrvexBase.HTTP_TIMEOUT };
        if (method != HttpMethod.GET)
        {
            request.Body = Encoding.UTF8.GetBytes(rawbody);
            request.ContentType = OrvexBase.JSON_CONTENT_TYPE;
        }
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                // The content type belongs to the body; as a second header it would be sent twice.
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) request.ContentType = value;
                else request.SetHeader(name, value);
            }
        }
        return request;
    }
}
