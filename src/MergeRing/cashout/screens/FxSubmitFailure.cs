using System.Collections.Frozen;
using System.Globalization;
using Cashout.Protocol;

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

    /// <summary>What each refusal of the server means to the player, by the answer's code.</summary>
    private static readonly FrozenDictionary<long, (string en, string zh)> Meanings = new Dictionary<long, (string en, string zh)>
    {
        [(long)ReviewCode.UnknownItem] = ("This item is no longer offered.", "该商品已下架。"),
        [(long)ReviewCode.ItemValueMismatch] = ("This item's price has changed. Please try again later.", "该商品价格已变动，请稍后再试。"),
        [(long)ReviewCode.BalanceTooLow] = ("Your balance is too low for this item.", "你的余额不足以兑换该商品。"),
        [(long)ReviewCode.BadEmail] = ("The server did not accept this email address.", "服务器不接受该联系邮箱。"),
        [(long)ReviewCode.BadAccount] = ("The server did not accept this PayPal account.", "服务器不接受该PayPal账号。"),
        [(long)ReviewCode.TooManyPending] = ("Your earlier cash-out requests are still being reviewed. Please try again later.", "你之前的提现请求仍在审核中，请稍后再试。"),
    }.ToFrozenDictionary();

    private const string OTHER_REFUSAL_EN = "The request was not accepted. Please try again later.";
    private const string OTHER_REFUSAL_ZH = "请求未被接受，请稍后再试。";

    /// <summary>
    /// The player's sentence for a refused request in the current language; null when no answer
    /// came (the screen then says the server is not responding).
    /// </summary>
    public static string? Meaning(long code, string errorMsg)
    {
        if (KindOf(code, errorMsg) != Kind.Refused) return null;
        bool zh = FxLanguage.GetLanguage() == "zh";
        if (Meanings.TryGetValue(code, out var text)) return zh ? text.zh : text.en;
        return zh ? OTHER_REFUSAL_ZH : OTHER_REFUSAL_EN;
    }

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
