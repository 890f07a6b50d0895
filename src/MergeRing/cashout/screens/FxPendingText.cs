namespace FxNS;

/// <summary>
/// The line on the wait panel while a cash-out request waits for the server: what is waiting and,
/// once an attempt went unanswered, that it is being asked again. Kept apart from the screens'
/// fixed texts, in the same two languages.
/// </summary>
public static class FxPendingText
{
    private const string WAITING_EN = "Your cash-out of $ is on its way. The balance changes once the server accepts it.";
    private const string WAITING_ZH = "您 $ 的提现请求正在提交。服务器接受后余额才会变化。";
    private const string RETRYING_EN = "No answer yet: ## We keep asking, also after a restart.";
    private const string RETRYING_ZH = "暂无应答：## 我们会继续请求，重启后也会继续。";

    /// <summary>The text for <paramref name="review"/>, in the current language.</summary>
    public static string For(FxPendingReview review, (long code, string msg)? lastFailure)
    {
        bool zh = FxLanguage.GetLanguage() == "zh";
        string text = (zh ? WAITING_ZH : WAITING_EN).Replace("$", "$" + FxBase.CentToString(review.itemValue), StringComparison.Ordinal);
        if (lastFailure is { } failure)
            text += "\n" + (zh ? RETRYING_ZH : RETRYING_EN).Replace("##", FxSubmitFailure.Reason(failure.code, failure.msg), StringComparison.Ordinal);
        return text;
    }
}
