/*
 * Holds the wording of the stock cash-out screens as two in-memory maps from text id to display
 * string, one for each language of FX_LANGUAGE. FxLanguage.config pairs each map with its
 * enumerator, and FxLanguage.GetText searches the current language's map, then the English one,
 * then returns the id itself. Both maps carry the same ids, so neither fallback is reached for an
 * id listed here. An id added or renamed in one map needs the same change in the other.
 */
namespace FxNS;

/// <summary>The built-in texts of the stock screens, in English and Chinese.</summary>
internal static class FxLanguageTable
{
    /// <summary>
    /// Doubles as the last table GetText tries, so an id missing here shows up raw in an English
    /// session even if the Chinese table has it. Ids match by exact case: "CollectCanvas_Adbutton"
    /// has a small b, and "CollectCanvas_AdButton" would come back as that id. The index
    /// initialisers let a repeated id silently replace the earlier text instead of throwing.
    /// GetText returns a "$" in a text as it stands, without putting an amount there.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> en = new Dictionary<string, string>
    {
        ["CenterCanvas_ItemDetail_TopText"] = "It will be delivered within 72h",
        ["CenterCanvas_ItemDetail_ClickButton"] = "Redeem",
        ["CenterCanvas_FxPanel_Title"] = "Redeem",
        ["CenterCanvas_FxPanel_Text"] = "Please enter your PayPal account and email address",
        ["CenterCanvas_FxPanel_Account_Placeholder"] = "PayPal Account",
        ["CenterCanvas_FxPanel_Email_Placeholder"] = "Email Address",
        ["CenterCanvas_FxPanel_SubmitButton"] = "Submit",
        ["CenterCanvas_SuccessPanel_Title"] = "Submitted",
        ["CenterCanvas_SuccessPanel_Text"] = "Your redeem request has been submitted",
        ["CenterCanvas_FailPanel_SubmitError_Title"] = "Fail to submit",
        ["CenterCanvas_FailPanel_ServerNoResponse"] = "Server not responding",
        ["CenterCanvas_FailPanel_InputError"] = "Input error",
        ["CenterCanvas_FailPanel_PayPalFormatError"] = "Incorrect PayPal account format. It should be user@example.com",
        ["CenterCanvas_FailPanel_EmailFormatError"] = "Incorrect email address format. It should be user@example.com",
        ["CollectCanvas_TopText"] = "Congratulations",
        ["CollectCanvas_Adbutton"] = "Collect",
        ["CollectCanvas_NoThanks"] = "No, thanks",
        ["CenterCanvas_ConditionText_Amount"] = "Reach $ USD in cash",
        ["CenterCanvas_TargetAmount_TipsAmount"] = "You need to have $ USD to cash out.",
        ["CenterCanvas_TargetAmount_TipsAmount_Success"] = "You can cash out right now.",
        ["CenterCanvas_TargetAmount_MiddleTips"] = "$ more to cash out",
        ["CenterCanvas_TargetAmount_TopTitle"] = "BALANCE",
        ["CenterCanvas_TargetAmount_RuleTitle"] = "Rule",
        ["CenterCanvas_TargetAmount_RuleContent"] = string.Join("\n\n",
            "1. A cash reward is given each time you reach a required level.",
            "2. Cash rewards add up, and can be cashed out or redeemed for Amazon gift cards once your total cash reaches the required amount.",
            "3. Cash rewards can be cashed out through PayPal or exchanged for Amazon gift cards once they reach the cash-out standard.",
            "4. We reserve the right of final interpretation. Cash rewards are supplied by the game app. Apple (Apple Inc.) is not a sponsor."),
    };

    /// <summary>
    /// An id missing here gives the English text: without "CenterCanvas_FxPanel_SubmitButton", a zh
    /// session would show "Submit" instead of "提交". The "$" can sit elsewhere than in English; the
    /// MiddleTips text opens with it there but has it mid-sentence here, so its position can't be
    /// assumed. The rule text is four paragraphs joined by blank lines, in the same order as the
    /// English ones.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> zh = new Dictionary<string, string>
    {
        ["CenterCanvas_ItemDetail_TopText"] = "将会在72小时内送达",
        ["CenterCanvas_ItemDetail_ClickButton"] = "兑 换",
        ["CenterCanvas_FxPanel_Title"] = "兑 换",
        ["CenterCanvas_FxPanel_Text"] = "请输入PayPal账号和联系邮箱",
        ["CenterCanvas_FxPanel_Account_Placeholder"] = "Paypal账号邮箱",
        ["CenterCanvas_FxPanel_Email_Placeholder"] = "联系邮箱",
        ["CenterCanvas_FxPanel_SubmitButton"] = "提交",
        ["CenterCanvas_SuccessPanel_Title"] = "提 交 成 功",
        ["CenterCanvas_SuccessPanel_Text"] = "你的兑换请求已经提交",
        ["CenterCanvas_FailPanel_SubmitError_Title"] = "提 交 失 败",
        ["CenterCanvas_FailPanel_ServerNoResponse"] = "服务器没响应",
        ["CenterCanvas_FailPanel_InputError"] = "输 入 错 误",
        ["CenterCanvas_FailPanel_PayPalFormatError"] = "PayPal账号格式不正确，要求格式为 user@example.com",
        ["CenterCanvas_FailPanel_EmailFormatError"] = "Email格式不正确，要求格式为 user@example.com",
        ["CollectCanvas_TopText"] = "恭 喜 大 吉",
        ["CollectCanvas_Adbutton"] = "收 集",
        ["CollectCanvas_NoThanks"] = "谢 谢 不 用 了",
        ["CenterCanvas_ConditionText_Amount"] = "现金达到 $ USD",
        ["CenterCanvas_TargetAmount_TipsAmount"] = "你需要 $ USD 才能提取.",
        ["CenterCanvas_TargetAmount_TipsAmount_Success"] = "你现在就可以提取!!",
        ["CenterCanvas_TargetAmount_MiddleTips"] = "你还需要 $ 才能提取",
        ["CenterCanvas_TargetAmount_TopTitle"] = "余 额",
        ["CenterCanvas_TargetAmount_RuleTitle"] = "规 则",
        ["CenterCanvas_TargetAmount_RuleContent"] = string.Join("\n\n",
            "1. 每达到指定关卡，即可获得一笔现金奖励。",
            "2. 现金奖励会持续累积，总额达到指定金额后，可以提现或兑换亚马逊礼品卡。",
            "3. 现金奖励达到提现标准后，可以通过PayPal提现，或兑换亚马逊礼品卡。",
            "4. 本活动的最终解释权归我们所有，现金奖励由本游戏提供。苹果公司（Apple Inc.）不是本活动的赞助商。"),
    };
}
