/*
 * Checks that FxLanguage finds texts by id and keeps on-screen elements in step with the chosen
 * language. A LanguageText component ties an element to a text id; after the first host step the
 * element shows its text and is held in the static languageText map, one element per id.
 * SetLanguage then rewrites the elements in that map. The tests therefore build elements, step the
 * host, switch the language and read the texts back.
 */
using FxNS;
using MergeRing.Engine;

namespace MergeRing.Tests.Cashout;

/// <summary>A UI text element as a screen would have it.</summary>
public sealed class TestText : Component, FxTextElement
{
    public string text { get; set; } = "";
}

public sealed class LanguageTests : IDisposable
{
    private readonly CashoutWorld world = CashoutWorld.Create();

    public void Dispose()
    {
        // The map is static and outlives the world, so elements of this test would otherwise still
        // be registered when the next one runs.
        FxLanguage.languageText.Clear();
        world.Dispose();
    }

    /// <summary>
    /// Builds a UI object named after the text id, holding a TestText and the LanguageText that
    /// fills it. The text is not filled until the caller steps the host.
    /// </summary>
    private TestText Label(string textId, Transform? parent = null)
    {
        TestText text;
        using (world.Runtime.Build())
        {
            var go = GameObject.CreateUi(world.Runtime, textId, parent);
            text = go.AddComponent<TestText>();
            go.AddComponent<LanguageText>().textId = textId;
        }
        return text;
    }

    [Fact]
    public void The_start_language_is_english()
    {
        Assert.Equal("en", FxLanguage.GetLanguage());
        Assert.Equal("BALANCE", FxLanguage.GetText("CenterCanvas_TargetAmount_TopTitle"));
    }

    /// <summary>
    /// The last row uses an id found in neither table, so the id itself comes back. A $ in a text
    /// is returned as it stands.
    /// </summary>
    [Theory]
    [InlineData(FX_LANGUAGE.en, "CollectCanvas_NoThanks", "No, thanks")]
    [InlineData(FX_LANGUAGE.zh, "CollectCanvas_NoThanks", "谢 谢 不 用 了")]
    [InlineData(FX_LANGUAGE.en, "CenterCanvas_FailPanel_PayPalFormatError", "Incorrect PayPal account format. It should be user@example.com")]
    [InlineData(FX_LANGUAGE.zh, "CenterCanvas_TargetAmount_RuleTitle", "规 则")]
    [InlineData(FX_LANGUAGE.zh, "CenterCanvas_TargetAmount_TopTitle", "余 额")]
    [InlineData(FX_LANGUAGE.en, "CenterCanvas_ConditionText_Amount", "Reach $ USD in cash")]
    [InlineData(FX_LANGUAGE.zh, "No_Such_Text", "No_Such_Text")]
    public void Texts_come_from_the_current_language_then_english_then_the_id(FX_LANGUAGE language, string textId, string expected)
    {
        FxLanguage.SetLanguage(language);

        Assert.Equal(expected, FxLanguage.GetText(textId));
        Assert.Equal(language.ToString(), FxLanguage.GetLanguage());
    }

    [Fact]
    public void The_english_rules_are_four_paragraphs_with_an_empty_line_between()
    {
        string[] paragraphs = FxLanguage.GetText("CenterCanvas_TargetAmount_RuleContent").Split("\n\n");

        Assert.Equal(4, paragraphs.Length);
        Assert.All(paragraphs.Select((p, i) => (p, i)), x => Assert.StartsWith($"{x.i + 1}. ", x.p));
        Assert.EndsWith("Apple (Apple Inc.) is not a sponsor.", paragraphs[3]);
    }

    [Fact]
    public void Both_tables_have_every_text_and_no_placeholder_copy()
    {
        var en = FxLanguage.config[FX_LANGUAGE.en];
        var zh = FxLanguage.config[FX_LANGUAGE.zh];

        // Except looks one way only, so both directions are needed to prove that the two tables
        // have the same ids.
        Assert.Empty(en.Keys.Except(zh.Keys));
        Assert.Empty(zh.Keys.Except(en.Keys));
        Assert.DoesNotContain(en.Concat(zh), t => t.Value.Contains("xxx", StringComparison.Ordinal) || t.Value.Contains(" aaa", StringComparison.Ordinal));
        Assert.Equal(4, zh["CenterCanvas_TargetAmount_RuleContent"].Split("\n\n").Length);
        Assert.Equal(25, FxLanguage.config[FX_LANGUAGE.en].Count);
    }

    [Fact]
    public void A_text_element_is_filled_on_its_first_frame_and_follows_the_language_even_when_hidden()
    {
        FxBase.SetDebug(true);
        var panel = GameObject.CreateUi(world.Runtime, "Panel");
        var title = Label("CollectCanvas_TopText", panel.Transform);
        var button = Label("CollectCanvas_Adbutton");
        world.Host.Step();
        // Read before the switch, because SetLanguage overwrites title.text. The panel is then
        // hidden, so its child title is inactive when the language changes, while the button stays
        // outside the panel.
        string first = title.text;
        panel.SetActive(false);

        FxLanguage.SetLanguage(FX_LANGUAGE.zh);

        Assert.Equal("Congratulations", first);
        Assert.Contains("fx:set language with CollectCanvas_TopText Congratulations", world.Lines);
        Assert.Equal("恭 喜 大 吉", title.text);
        Assert.Equal("收 集", button.text);
    }

    [Fact]
    public void A_later_element_under_the_same_id_replaces_the_earlier_and_destroyed_ones_are_dropped()
    {
        // Both elements use one id and the map keeps the later one. After the switch this one
        // still shows its English text, since nothing refers to it any more.
        var old = Label("CollectCanvas_TopText");
        var replacement = Label("CollectCanvas_TopText");
        var gone = Label("CollectCanvas_NoThanks");
        world.Host.Step();
        // Destroyed and stepped before the switch, so its text must stay English and its id must
        // be gone from the map afterwards.
        Component.Destroy(gone.GameObject);
        world.Host.Step();

        FxLanguage.SetLanguage(FX_LANGUAGE.zh);

        Assert.Equal("Congratulations", old.text);
        Assert.Equal("恭 喜 大 吉", replacement.text);
        Assert.Equal("No, thanks", gone.text);
        Assert.False(FxLanguage.languageText.ContainsKey("CollectCanvas_NoThanks"));
    }

    [Fact]
    public void A_ui_label_shows_its_text_and_is_dropped_once_destroyed()
    {
        // The same path with the engine's own Label, which is filled through LanguageText just as
        // TestText is.
        Label label;
        using (world.Runtime.Build())
        {
            var go = GameObject.CreateUi(world.Runtime, "Title");
            label = go.AddComponent<Label>();
            go.AddComponent<LanguageText>().textId = "CollectCanvas_TopText";
        }
        world.Host.Step();
        Assert.Equal("Congratulations", label.Text);

        FxLanguage.SetLanguage(FX_LANGUAGE.zh);
        Assert.Equal("恭 喜 大 吉", label.Text);

        Component.Destroy(label.GameObject);
        world.Host.Step();
        // Switching with a destroyed label must pass without an exception and leave no entry for
        // its id.
        FxLanguage.SetLanguage(FX_LANGUAGE.en);
        Assert.False(FxLanguage.languageText.ContainsKey("CollectCanvas_TopText"));
    }

    [Fact]
    public void Server_texts_follow_the_current_language()
    {
        // Parsed before the language changes, so the text must be chosen when GetText is called
        // and not at parsing.
        var config = FxConfig.Parse(ConfigDocuments.Open)!;

        FxLanguage.SetLanguage(FX_LANGUAGE.zh);

        Assert.Equal("通过 $ 关", config.textMap.GetText("t_level"));
    }
}
