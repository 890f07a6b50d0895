using System.Text.Json;

namespace FxNS;

/// <summary>
/// What the facade hands to the UI: play an advert, credit cash, submit a cash-out request.
/// </summary>
public sealed class FxCallbackManager
{
    public const string REVIEW_REFUSED = "review is not pass right now.";
    public const string REVIEW_UNREADABLE = "review answer can't be read";

    /// <summary>The code given to the fail callback for an answer that is not a review answer.</summary>
    public const long UNREADABLE_CODE = -1;

    public readonly FxSdk fxSdk;
    public SuccessDelegate? uiSuccess;
    public FailDelegate? uiFail;
    public FxItem? reviewItem;

    public FxCallbackManager(FxSdk fxSdk) => this.fxSdk = fxSdk;

    public void TryToPlayAd(string eventName) => fxSdk.TryToPlayAd(eventName);

    /// <summary>Credits <paramref name="value"/> cents and counts the credit, then flushes.</summary>
    public void CollectCash(int value)
    {
        fxSdk.achievementManager.AddCash(value)
            .AddAchievement(FxAchievementManager.TODAY_GET_CASH_NUMBER, 1)
            .AddAchievement(FxAchievementManager.GET_CASH_NUMBER, 1)
            .Save();
    }

    /// <summary>
    /// Submits a cash-out request for <paramref name="item"/>. The answer is matched to this very
    /// request (its item and callbacks), even if another request is submitted meanwhile.
    /// </summary>
    public void SendReview(Component mono, string email, string account, FxItem item, SuccessDelegate success, FailDelegate fail)
    {
        uiSuccess = success;
        uiFail = fail;
        reviewItem = item;

        var info = fxSdk.initInfo;
        var counters = fxSdk.achievementManager.GetAllAchievement();
        string body = FxJson.Write(w =>
        {
            w.WriteString("game_id", info.gameId ?? "");
            w.WriteString("pn", Runtime.Current.App.PackageId);
            w.WriteString("device_id", info.deviceId ?? "");
            w.WriteStartObject("cash_info");
            w.WriteNumber("amount", fxSdk.achievementManager.GetCash());
            w.WriteString("paypal_account", account);
            w.WriteString("email", email);
            w.WriteString("item_name", item.name ?? "");
            w.WriteNumber("item_value", item.value);
            w.WriteEndObject();
            w.WriteStartObject("condition_info");
            w.WriteString("config_version", fxSdk.fxConfig?.configVersion);
            w.WriteStartObject("achievement");
            foreach (var (key, value) in counters) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        });

        FxBase.Log(FxSdk.CASH_URL + " : " + body);
        FxBase.HttpPostJson(mono, FxSdk.CASH_URL, body, FxSdk.SECRET,
            answer => SendReviewSuccess(answer, item, success, fail),
            (code, msg) => SendReviewFail(code, msg, fail));
    }

    public void SendReviewFail(long code, string msg) => SendReviewFail(code, msg, uiFail);

    private static void SendReviewFail(long code, string msg, FailDelegate? fail) => fail?.Invoke(code, msg);

    private void SendReviewSuccess(string answer, FxItem item, SuccessDelegate success, FailDelegate fail)
    {
        if (!TryReadAnswer(answer, out long code, out string? reviewId))
        {
            FxBase.Log("review answer is not readable " + answer);
            fail(UNREADABLE_CODE, REVIEW_UNREADABLE);
            return;
        }
        if (code != 0)
        {
            fail(code, REVIEW_REFUSED);
            return;
        }
        fxSdk.achievementManager.SubCash(item.value).SaveReviewID(reviewId ?? "").Save();
        success(reviewId ?? "");
    }

    /// <summary>Reads {"state": {"code": n}, "data": {"review_id": id}}; "data" is needed only when the code is 0.</summary>
    private static bool TryReadAnswer(string answer, out long code, out string? reviewId)
    {
        code = 0;
        reviewId = null;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("state", out var state) || state.ValueKind != JsonValueKind.Object
                || !state.TryGetProperty("code", out var codeElement) || codeElement.ValueKind != JsonValueKind.Number
                || !codeElement.TryGetInt64(out code))
            {
                return false;
            }
            if (code != 0) return true;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("review_id", out var id) || id.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                return false;
            }
            reviewId = id.GetString();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a review id that is not valid Unicode text.
            return false;
        }
    }

    public override string ToString() => "FxCallbackManager(" + (reviewItem?.name ?? "no pending review") + ")";
}
