using System.Collections;
using System.Text;

namespace OrvexNS;

public static partial class OrvexBase
{
    public const string JSON_CONTENT_TYPE = "application/json;charset=utf-8";

    /// <summary>Seconds before a request of the SDK gives up with code 0.</summary>
    public const float HTTP_TIMEOUT = 5f;

    /// <summary>Sends the request once in a routine on <paramref name="mono"/>; one of the callbacks runs on the main thread.</summary>
    public static void HttpSend(Component mono, HttpBean httpBean, SuccessDelegate success, FailDelegate fail) =>
        mono.StartRoutine(SendHttp(httpBean, success, fail));

    /// <summary>Sends with up to <paramref name="retryTimes"/> attempts, <paramref name="retryInterval"/> scaled seconds apart.</summary>
    public static void HttpSendWithRetry(Component mono, HttpBean httpBean, int retryTimes, int retryInterval,
        HttpRetryManager.RetrySuccessDelegate success, HttpRetryManager.RetryFailDelegate fail, HttpRetryManager.LastRun last) =>
        new HttpRetryManager(mono, httpBean, retryTimes, retryInterval, success, fail, last).Send();

    public static WebRequest BuildPostJson(string url, string jsonBody) => new HttpBean(HttpMethod.POSTJSON, url, jsonBody).GetWebRequest();

    public static WebRequest BuildGet(string url) => new HttpBean(HttpMethod.GET, url, "").GetWebRequest();

    private static IEnumerator SendHttp(HttpBean httpBean, SuccessDelegate success, FailDelegate fail)
    {
        var request = httpBean.GetWebRequest();
        request.Send();
        yield return request;
        if (request.StatusCode == 0 || request.StatusCode >= 400)
        {
            // Transport failures reach the device log whatever the debug switch.
            DeviceLog("fx: http request failed");
            DeviceLog("fx:" + request.Error);
            fail(request.StatusCode, request.Error ?? "");
        }
        else
        {
            success(request.Text);
        }
    }

    /// <summary>
    /// Hands the text of a packaged data file to <paramref name="fileContent"/>. A folder inside an
    /// application package (an address with "://") is loaded as a web request; a plain folder is
    /// read from disk. A file that cannot be read either way gives empty text, so that the
    /// configuration reader reports it and a host's configuration loader can still stand in.
    /// </summary>
    public static IEnumerator ReadStreamAssetsFile(string fileName, Action<string> fileContent)
    {
        var engine = Engine ?? throw new InvalidOperationException("The client SDK reads packaged files inside a running engine.");
        string path = Path.Combine(engine.App.StreamingAssetsPath, fileName);
        if (path.Contains("://", StringComparison.Ordinal))
        {
            var request = WebRequest.Get(path);
            request.Send();
            yield return request;
            fileContent(request.Succeeded ? request.Text : "");
            yield break;
        }

        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            DeviceLog("can't read the packaged file " + fileName + ": " + e.Message);
            text = "";
        }
        fileContent(text);
    }
}
