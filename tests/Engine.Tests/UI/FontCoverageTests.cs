/*
 * Checks the bundled font and the glyph set that labels feed. The coverage test runs each listed
 * text through FindMissing and expects nothing back; a second test proves that the same check does
 * report code points the font lacks, so an empty list means something. The rest covers metrics,
 * refusal of damaged files, and the version number by which the glyph set shows that it grew.
 */
namespace MergeRing.Engine.Tests;

public class FontCoverageTests
{
    /// <summary>Texts the cash-out centre, the panels and the check scene show, in both languages.</summary>
    public static TheoryData<string> BuiltInTexts => new()
    {
        "将会在72小时内送达", "兑 换", "请输入PayPal账号和联系邮箱", "Paypal账号邮箱", "联系邮箱", "提交", "提 交 成 功",
        "你的兑换请求已经提交", "提 交 失 败", "服务器没响应", "输 入 错 误",
        "paypal账号格式不正确，要求格式为 user@example.com", "Email格式不正确，要求格式为 user@example.com",
        "恭 喜 大 吉", "收 集", "谢 谢 不 用 了", "需要金钱达到$", "你需要 $ USD 才能提取.", "你现在就可以提取!!",
        "你还需要 $ 才能提取", "1. 每达到指定关卡，即可获得一笔现金奖励。", "苹果公司（Apple Inc.）不是本活动的赞助商。", "余 额", "规 则", "现金达到 $ USD", "视频还没准备好，请稍后再试", "你的余额不足以兑换该商品。", "你之前的提现请求仍在审核中，请稍后再试。", "可在此写暂停游戏的逻辑", "可在此写恢复游戏的逻辑", "界面显示失败",
        "It will be delivered within 72h", "Incorrect PayPal account format. It should be user@example.com",
        "BALANCE", "$ more to cash out", "You need to have 5.00 USD to cash out.", "At least $5.00 to cash out!\nEnjoy it!",
        "1. Cash reward\u00A0will be\u00A0obtained when assigned level passed.", "COMBO X3", "LEVEL 12", "+0.35", "$12.34",
        "(<color=#00FF01FF>350</color>/500)", "Level Pass Reward", "BigNumber Reward", "Show Reward Panel:FreePP",
        "0123456789 ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz .,:;!?()[]{}<>+-*/=%&@#_'\"|~^`\\",
    };

    [Theory]
    [MemberData(nameof(BuiltInTexts))]
    public void Every_character_of_the_built_in_texts_has_a_glyph_in_the_bundled_font(string text)
    {
        var missing = new List<int>();
        UiFont.Face.FindMissing(text, missing);
        Assert.Empty(missing.Select(cp => $"U+{cp:X4}"));
    }

    [Fact]
    public void The_glyph_check_reports_what_the_font_lacks()
    {
        // U+10FFFD is a surrogate pair in the string, yet it must come back as one code point,
        // ahead of U+E123 as in the text; the letters and the space must not be listed.
        var missing = new List<int>();
        UiFont.Face.FindMissing("ok \U0010FFFD\uE123", missing);
        Assert.Equal([0x10FFFD, 0xE123], missing);
    }

    [Fact]
    public void Metrics_come_from_the_font_file()
    {
        var f = UiFont.Face;
        Assert.True(f.HasData);
        Assert.True(f.AdvanceOf('W') > f.AdvanceOf('i'));
        // Advances are in em: a full-width character takes about 1, compared to one decimal.
        Assert.Equal(1f, f.AdvanceOf('恭'), 1);
        // The built-in texts contain a no-break space, so it must be as wide as a normal one.
        Assert.Equal(f.SpaceAdvance, f.AdvanceOf(0xA0), 3);
        Assert.True(f.LineHeight > 1 && f.AscenderEm > 0.5f);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_with_a_clear_error()
    {
        var bytes = File.ReadAllBytes(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), "*.ttf")[0]);
        Assert.Throws<InvalidDataException>(() => FontFace.Parse(bytes[..200], "cut"));
        Assert.Throws<InvalidDataException>(() => FontFace.Parse(new byte[64], "zeros"));
    }

    [Fact]
    public void Labels_collect_the_characters_the_renderer_must_rasterise()
    {
        using var rig = new UiRig();
        var glyphs = rig.Runtime.Ui.Glyphs;
        // The swapped text at the end reuses known characters, so the version must stay put; only
        // the first text may raise it.
        int version = glyphs.Version;
        var label = rig.Node("Title", Vector2.Zero, new Vector2(400, 100)).GameObject.AddComponent(new Label { Text = "恭 喜" });
        Assert.True(glyphs.Contains('恭') && glyphs.Contains('喜'));
        Assert.True(glyphs.Version > version);
        version = glyphs.Version;
        label.Text = "喜 恭";
        Assert.Equal(version, glyphs.Version);
    }
}
