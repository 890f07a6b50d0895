/*
 * Checks that the font in the build output can draw each text of FxLanguage.config, with one test
 * case per FX_LANGUAGE value. The font is loaded once and shared, and FindMissing reports
 * undrawable code points through a list the caller passes in. A second test shows that the list
 * really does fill.
 */
using FxNS;
using MergeRing.Engine;

namespace MergeRing.Tests.Fonts;

/// <summary>The bundled font draws every character the game's built-in texts can show.</summary>
public sealed class BundledFontTests
{
    private static readonly FontFace Font =
        FontFace.LoadFirstIn(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"))
        ?? throw new InvalidOperationException("The bundled font is missing from the build output.");

    public static TheoryData<FX_LANGUAGE> Languages => new(Enum.GetValues<FX_LANGUAGE>());

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_built_in_text_of_the_cash_out_centre_has_its_glyphs(FX_LANGUAGE language)
    {
        var missing = new List<int>();
        foreach (var (id, text) in FxLanguage.config[language])
        {
            // The list is reused, so clearing it keeps a failure message to the characters of the
            // current text.
            missing.Clear();
            Font.FindMissing(text, missing);
            Assert.True(missing.Count == 0, $"{language} {id}: no glyph for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}");
        }
    }

    [Fact]
    public void The_check_can_fail_a_character_the_font_lacks()
    {
        var missing = new List<int>();
        // U+E123 is in Unicode's private use area, while "A" is an ordinary letter, so exactly one
        // code point must be reported.
        Font.FindMissing("A\uE123", missing);
        Assert.Equal([0xE123], missing);
    }
}
