using System.Collections;
using System.Text;
using Cashout.Protocol;

namespace FxNS;

public static partial class FxBase
{
    private const float POST_TIMEOUT = 15f;
    private const float GET_TIMEOUT = 5f;

    /// <summary>GETs <paramref name="url"/> in a routine on <paramref name="mono"/>; callbacks run on the main thread.</summary>
    public static void HttpGET(Component mono, string url, SuccessDelegate success, FailDelegate fail) =>
        mono.StartRoutine(GetRoutine(url, success, fail));

    /// <summary>
    /// POSTs <paramref name="jsonBody"/> in a routine on <paramref name="mono"/>. With a secret the
    /// "sign" header carries MD5 of the body text followed directly by the secret.
    /// </summary>
    public static void HttpPostJson(Component mono, string url, string jsonBody, string? secret, SuccessDelegate success, FailDelegate fail) =>
        mono.StartRoutine(PostRoutine(url, jsonBody, secret, success, fail));

    private static IEnumerator GetRoutine(string url, SuccessDelegate success, FailDelegate fail)
    {
        // The embedded server may still be starting in the background: the request waits for it.
        while (FxSdk.SERVER_STARTING is { IsCompleted: false }) yield return null;
        if (FxSdk.ServerStartFailure() is { } down)
        {
            fail(0, down);
            yield break;
        }
        url = FxSdk.LinkOf(Runtime.Current).Resolve(url);
        var request = new WebRequest("GET", url) { Timeout = GET_TIMEOUT };
        request.Send();
        yield return request;
        // Unlike a POST, a failed GET reaches the log whatever the debug flag.
        Complete(request, EngineLog, success, fail);
    }

    private static IEnumerator PostRoutine(string url, string jsonBody, string? secret, SuccessDelegate success, FailDelegate fail)
    {
        while (FxSdk.SERVER_STARTING is { IsCompleted: false }) yield return null;
        if (FxSdk.ServerStartFailure() is { } down)
        {
            fail(0, down);
            yield break;
        }
        url = FxSdk.LinkOf(Runtime.Current).Resolve(url);
        var request = new WebRequest("POST", url)
        {
            Body = Encoding.UTF8.GetBytes(jsonBody),
            ContentType = RequestSignature.ContentType,
            Timeout = POST_TIMEOUT,
        };
        if (secret is not null)
        {
            string sign = RequestSignature.Sign(jsonBody, secret);
            EngineLog("sign is " + sign);
            request.SetHeader(RequestSignature.Header, sign);
        }
        request.Send();
        yield return request;
        Complete(request, Log, success, fail);
    }

    /// <summary>Hands a finished request to its callbacks; a transport failure or a status of 400 or above is a failure.</summary>
    private static void Complete(WebRequest request, Action<string> log, SuccessDelegate success, FailDelegate fail)
    {
        if (request.StatusCode == 0 || request.StatusCode >= 400)
        {
            log("fx: http request failed");
            log("fx:" + request.Error);
            fail(request.StatusCode, request.Error ?? "");
        }
        else
        {
            success(request.Text);
        }
    }
}
