using Cashout.Protocol;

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
        string body = new ReviewRequest(
            GameId: info.gameId ?? "",
            PackageName: Runtime.Current.App.PackageId,
            DeviceId: info.deviceId ?? "",
            Amount: fxSdk.achievementManager.GetCash(),
            PaypalAccount: account,
            Email: email,
            ItemName: item.name ?? "",
            ItemValue: item.value,
            ConfigVersion: fxSdk.fxConfig?.configVersion,
            Achievement: counters).ToJson();

        FxBase.Log(FxSdk.CASH_URL + " : " + body);
        FxBase.HttpPostJson(mono, FxSdk.CASH_URL, body, FxSdk.SECRET,
            answer => SendReviewSuccess(answer, item, success, fail),
            (code, msg) => SendReviewFail(code, msg, fail));
    }

    public void SendReviewFail(long code, string msg) => SendReviewFail(code, msg, uiFail);

    private static void SendReviewFail(long code, string msg, FailDelegate? fail) => fail?.Invoke(code, msg);

    private void SendReviewSuccess(string answer, FxItem item, SuccessDelegate success, FailDelegate fail)
    {
        if (!ReviewAnswer.TryRead(answer, out long code, out string? reviewId))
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

    public override string ToString() => "FxCallbackManager(" + (reviewItem?.name ?? "no pending review") + ")";
}
