using System.Globalization;

namespace FxNS;

/// <summary>
/// The line under the failure panel's message that says what went wrong with a cash-out request:
/// refused by the server (with its code), no answer, an HTTP error, or an answer that made no
/// sense. Kept apart from the screens' fixed texts, in the same two languages.
/// </summary>
public static class FxSubmitFailure
{
    public enum Kind { Refused, NoAnswer, HttpError, Unreadable, Pending, NotSaved }

    private static readonly Dictionary<Kind, (string en, string zh)> Texts = new()
    {
        [Kind.Refused] = ("The request was refused (code $).", "请求被拒绝（代码 $）。"),
        [Kind.NoAnswer] = ("No answer came from the server.", "服务器没有应答。"),
        [Kind.HttpError] = ("The server answered with an error (HTTP $).", "服务器返回错误（HTTP $）。"),
        [Kind.Unreadable] = ("The server's answer could not be read.", "无法读取服务器的应答。"),
        [Kind.Pending] = ("Another cash-out is still waiting for its answer.", "另一笔提现仍在等待应答。"),
        [Kind.NotSaved] = ("The cash-out could not be saved on this device (is the disk full?).", "无法在本机保存提现（磁盘已满？）。"),
    };

    public static Kind KindOf(long code, string errorMsg) => errorMsg switch
    {
        FxCallbackManager.REVIEW_REFUSED => Kind.Refused,
        FxCallbackManager.REVIEW_UNREADABLE => Kind.Unreadable,
        FxCallbackManager.REVIEW_PENDING => Kind.Pending,
        FxCallbackManager.REVIEW_NOT_SAVED => Kind.NotSaved,
        _ => code == 0 ? Kind.NoAnswer : Kind.HttpError,
    };

    /// <summary>The reason in the current language, with "$" replaced by the code.</summary>
    public static string Reason(long code, string errorMsg)
    {
        var (en, zh) = Texts[KindOf(code, errorMsg)];
        string text = FxLanguage.GetLanguage() == "zh" ? zh : en;
        return text.Replace("$", code.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
