/*
 * Checks how markup in label text is recognised. Strip shows which tags vanish from the text, and
 * Parse fills a list with one entry per visible character, holding its code point, style and index
 * in the source text.
 */
namespace MergeRing.Engine.Tests;

public class RichTextTests
{
    /// <summary>
    /// An opening colour tag needs no closing one, but a closing tag without an opening one stays
    /// in the text.
    /// </summary>
    public static TheoryData<string, string> StripCases => new()
    {
        { "(<color=#00FF01FF>350</color>/500)", "(350/500)" },
        { "<color=#F70707FF>1</color>/10", "1/10" },
        { "<color=\"#ff0000\">a</color>", "a" },
        { "<color=red><b>x</b></color>", "x" },
        // Not tags, or not ours: shown as typed.
        { "1 < 2 > 0", "1 < 2 > 0" },
        { "<size=20>big</size>", "<size=20>big</size>" },
        { "<color=#12>bad</color>", "<color=#12>bad</color>" },
        { "close </color> nothing", "close </color> nothing" },
        { "open <color=#00FF00> to the end", "open  to the end" },
        { "<color=#00FF01FF", "<color=#00FF01FF" },
    };

    [Theory]
    [MemberData(nameof(StripCases))]
    public void Tags_are_consumed_only_when_they_are_well_formed_tags_we_know(string text, string shown) =>
        Assert.Equal(shown, RichText.Strip(text));

    [Fact]
    public void Colour_tags_colour_their_span_and_nest()
    {
        var chars = new List<StyledChar>();
        // A colour tag here is 17 characters and its end 8, so b is at 18, c at 36, d at 45 and e
        // at 54. The inner end tag must give d the outer colour back.
        RichText.Parse("a<color=#00FF01FF>b<color=#F70707FF>c</color>d</color>e", true, chars);
        Assert.Equal("abcde", string.Concat(chars.Select(c => (char)c.Codepoint)));
        Assert.False(chars[0].HasColor);
        Assert.Equal(Color.FromBytes(0, 255, 1), chars[1].Color);
        Assert.Equal(Color.FromBytes(247, 7, 7), chars[2].Color);
        Assert.Equal(Color.FromBytes(0, 255, 1), chars[3].Color);
        Assert.False(chars[4].HasColor);
        // Sources point back into the text, past the tags.
        Assert.Equal([0, 18, 36, 45, 54], chars.Select(c => c.Source));
    }

    [Fact]
    public void With_rich_text_off_tags_are_plain_characters()
    {
        var chars = new List<StyledChar>();
        RichText.Parse("<b>x</b>", false, chars);
        // 3 + 1 + 4 characters, the tags included.
        Assert.Equal(8, chars.Count);
        Assert.All(chars, c => Assert.False(c.Bold));
    }
}
