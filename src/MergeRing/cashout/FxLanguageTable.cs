namespace FxNS;

/// <summary>The built-in texts of the stock screens, in English and Chinese.</summary>
internal static class FxLanguageTable
{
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
        ["CenterCanvas_FailPanel_PayPalFormatError"] = "Incorrect PayPal account format. It should be user@example.com aaa",
        ["CenterCanvas_FailPanel_EmailFormatError"] = "Incorrect email address format. It should be user@example.com",
        ["CollectCanvas_TopText"] = "Congratulations",
        ["CollectCanvas_Adbutton"] = "Collect",
        ["CollectCanvas_NoThanks"] = "No, thanks",
        ["CenterCanvas_ConditionText_Amount"] = "cash need to reached $",
        ["CenterCanvas_TargetAmount_TipsAmount"] = "You need to have $ USD to cash out.",
        ["CenterCanvas_TargetAmount_TipsAmount_Success"] = "You can cash out right now.",
        ["CenterCanvas_TargetAmount_MiddleTips"] = "$ more to cash out",
        ["CenterCanvas_TargetAmount_TopTitle"] = "BANLANCE",
        ["CenterCanvas_TargetAmount_RuleTitle"] = "Rule",
        ["CenterCanvas_TargetAmount_RuleContent"] = string.Join("\n\n",
            "1. A certain amount of cash will be rewarded when reached the required level.",
            "2. Cash rewards remain accumulation and can be cashed out or redeemed for Amazon gift cards when aggregate of cash reaches a certain amount.",
            "3. The cash rewards can be cashed out by PayPal or exchanged into Amazon Gift Card after it reaches the cash-out standard.",
            "4. We own the right of final interpretation and the cash reward supplies by relevant Game App. Apple (Apple Inc) is not a sponsor."),
    };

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
        ["CenterCanvas_FailPanel_PayPalFormatError"] = "paypal账号格式不正确，要求格式为 user@example.com",
        ["CenterCanvas_FailPanel_EmailFormatError"] = "Email格式不正确，要求格式为 user@example.com",
        ["CollectCanvas_TopText"] = "恭 喜 大 吉",
        ["CollectCanvas_Adbutton"] = "收 集",
        ["CollectCanvas_NoThanks"] = "谢 谢 不 用 了",
        ["CenterCanvas_ConditionText_Amount"] = "需要金钱达到$",
        ["CenterCanvas_TargetAmount_TipsAmount"] = "你需要 $ USD 才能提取.",
        ["CenterCanvas_TargetAmount_TipsAmount_Success"] = "你现在就可以提取!!",
        ["CenterCanvas_TargetAmount_MiddleTips"] = "你还需要 $ 才能提取",
        ["CenterCanvas_TargetAmount_TopTitle"] = "兑 换",
        ["CenterCanvas_TargetAmount_RuleContent"] = string.Join("\n", "1. 中文xxxx", "2.xxxx", "3.xxx"),
    };
}
