/*
 * Checks that a language change reaches the whole stock UI, including inactive panels. One test
 * takes each path with its English and Chinese text, and switches the dropdown to Chinese and back
 * while the panel has not been opened. The other fills the screens in Chinese, then walks the
 * labels to check that the font can draw them and that selected formatted texts are right. Both
 * run on the fixed board configuration, whose conditions and amounts determine the expected
 * strings.
 */
using FxNS;
using MergeRing.Engine;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>Switching the stock UI to Chinese and back, with every panel still hidden.</summary>
public sealed class LanguageSwitchTests
{
    /// <summary>
    /// Each row holds a path below the UI root, the English text and the Chinese text. The rule
    /// content is read from the language table itself, so that row checks the switching and not the
    /// wording.
    /// </summary>
    public static TheoryData<string, string, string> HiddenTexts => new()
    {
        { "FxCenterCanvas/FxPanel/Title", "Redeem", "兑 换" },
        { "FxCenterCanvas/FxPanel/Text", "Please enter your PayPal account and email address", "请输入PayPal账号和联系邮箱" },
        { "FxCenterCanvas/FxPanel/AccountInput/Placeholder", "PayPal Account", "Paypal账号邮箱" },
        { "FxCenterCanvas/FxPanel/EmailInput/Placeholder", "Email Address", "联系邮箱" },
        { "FxCenterCanvas/FxPanel/SubmitButton/Text", "Submit", "提交" },
        { "FxCenterCanvas/SuccessPanel/Title", "Submitted", "提 交 成 功" },
        { "FxCenterCanvas/SuccessPanel/Text", "Your redeem request has been submitted", "你的兑换请求已经提交" },
        { "FxCenterCanvas/AmountTarget/TopTitle", "BALANCE", "余 额" },
        { "FxCenterCanvas/AmountTarget/RulePanel/Title", "Rule", "规 则" },
        { "FxCenterCanvas/AmountTarget/RulePanel/Content", FxLanguage.config[FX_LANGUAGE.en]["CenterCanvas_TargetAmount_RuleContent"], FxLanguage.config[FX_LANGUAGE.zh]["CenterCanvas_TargetAmount_RuleContent"] },
        { "FxCenterCanvas/MulitTarget/ItemDetailPanel/TopText", "It will be delivered within 72h", "将会在72小时内送达" },
        { "FxCenterCanvas/MulitTarget/ItemDetailPanel/RedeemText", "Redeem", "兑 换" },
        { "FxCollectCanvas/TopText", "Congratulations", "恭 喜 大 吉" },
        { "FxCollectCanvas/CollectButton/Text", "Collect", "收 集" },
        { "FxCollectCanvas/NoThanks", "No, thanks", "谢 谢 不 用 了" },
    };

    [Theory]
    [MemberData(nameof(HiddenTexts))]
    public async Task The_language_dropdown_rewrites_texts_of_panels_never_shown(string path, string english, string chinese)
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        // Proves the panel is inactive beforehand, so the new text cannot come from the panel
        // being shown.
        Assert.False(s.Ui.Transform.Find(path)!.GameObject.ActiveInHierarchy);
        Assert.Equal(english, s.TextAt(path));

        // Dropdown value 1 selects Chinese and 0 English; the step after each change comes before
        // the text is read.
        s.Demo.languageDropdown.Value = 1;
        s.Host.Step();
        Assert.Equal("zh", FxLanguage.GetLanguage());
        Assert.Equal(chinese, s.TextAt(path));

        s.Demo.languageDropdown.Value = 0;
        s.Host.Step();
        Assert.Equal(english, s.TextAt(path));
    }

    [Fact]
    public async Task Every_text_of_the_stock_ui_in_chinese_has_its_glyphs_in_the_bundled_font()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        // With 350 cents, g0 at 500 is 150 short, which gives the 1.50 expected in the tips below.
        // Level 3 is also below the 10 that g0 and g1 ask for.
        s.Counters.AddCash(350).SetAchievement("level_up", 3);
        FxLanguage.SetLanguage(FX_LANGUAGE.zh);
        // Fill the texts the screens set themselves: the tips, the condition rows, a failure.
        s.OpenCentre();
        s.ClickScreen("MulitTarget/Buttons/g1");
        s.Canvas.ShowFailWithTextID("CenterCanvas_FailPanel_InputError", "CenterCanvas_FailPanel_PayPalFormatError");
        s.Canvas.Init(CenterCanvasType.AmountTarget, s.Canvas.fxConfig!, s.Canvas.fxCallbackManager!);
        s.Host.Step();

        var labels = new List<Label>();
        // Inactive labels are included because several of the filled panels are hidden by now or
        // were never opened.
        s.Ui.GameObject.GetComponentsInChildren(labels, includeInactive: true);
        var missing = new List<int>();
        int chinese = 0;
        foreach (var label in labels)
        {
            // The list is shared between labels, so it is cleared to report only the current
            // label's code points.
            missing.Clear();
            label.Font.FindMissing(label.Text, missing);
            Assert.True(missing.Count == 0, $"{label.Name} \"{label.Text}\": no glyph for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}");
            // This is the main block of Chinese characters. The count keeps the glyph check from
            // passing on a UI that stayed in English.
            if (label.Text.Any(c => c >= 0x4E00 && c <= 0x9FFF)) chinese++;
        }
        Assert.True(chinese >= 15, $"only {chinese} texts are in Chinese");
        Assert.Equal("你还需要 1.50 才能提取", s.Canvas.amountTarget.middleTips.Text);
        Assert.Equal("你需要 5.00 USD 才能提取.", s.Canvas.amountTarget.tipsAmountText.Text);
        // Row 0 is the cash requirement, 1000 cents for g1, so the first configured condition,
        // level 10, lands in row 1.
        Assert.Equal("通过 10 关", s.TextAt("FxCenterCanvas/MulitTarget/ItemDetailPanel/ConditionCenter/Condition1/Head"));
        Assert.Equal("现金达到 10.00 USD", s.TextAt("FxCenterCanvas/MulitTarget/ItemDetailPanel/ConditionCenter/Condition0/Head"));
        Assert.Equal("输 入 错 误", s.TextAt("FxCenterCanvas/FailPanel/Title"));
    }
}
