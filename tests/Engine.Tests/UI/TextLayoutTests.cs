/*
 * Checks how TextLayout breaks a string into lines, measures them and places glyphs, using the
 * bundled font at size 40. Most tests go through Lay, which builds a layout and has Lines turn its
 * glyph ranges back into strings, so that breaks can be compared as text. Expected widths come
 * from Width, which adds up the font's own advances. The tests of alignment and tags build a
 * layout directly, and the last test reaches one through a Label in a UiRig.
 */
namespace MergeRing.Engine.Tests;

public class TextLayoutTests
{
    private static readonly FontFace Font = UiFont.Face;

    /// <summary>
    /// A line is a Start and a Count into the layout's glyph list, so its text is rebuilt from code
    /// points; a space that ends a line therefore still shows up in the string.
    /// </summary>
    private static string[] Lines(TextLayout layout, string text) =>
        layout.Lines.Select(l => string.Concat(Enumerable.Range(l.Start, l.Count).Select(i => char.ConvertFromUtf32(layout.Glyphs[i].Codepoint)))).ToArray();

    private static (TextLayout, string[]) Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true)
    {
        var layout = new TextLayout();
        layout.Build(text, Font, 40, new Vector2(width, 400), align, wrap);
        return (layout, Lines(layout, RichText.Strip(text)));
    }

    /// <summary>
    /// Advances are given per unit of font size, hence the factor 40; it must stay equal to the
    /// size the tests pass to Build.
    /// </summary>
    private static float Width(string s) => s.Sum(c => Font.AdvanceOf(c)) * 40;

    [Fact]
    public void Words_wrap_at_spaces_and_trailing_spaces_do_not_count()
    {
        // The extra unit keeps rounding from deciding the break, yet leaves no room for "now".
        float width = Width("Enjoy it ") + 1;
        var (layout, lines) = Lay("Enjoy it now", width);
        Assert.Equal(["Enjoy it ", "now"], lines);
        Assert.Equal(Width("Enjoy it"), layout.Lines[0].Width, 2);
        Assert.Equal(2 * layout.LineHeight, layout.Height, 2);
    }

    [Fact]
    public void No_break_spaces_hold_words_together()
    {
        string text = "Cash reward\u00A0will be\u00A0obtained";
        // "Cash reward" alone would fit this width, so a break before "reward" can only come from
        // the no-break space tying it to "will".
        float width = Width("Cash reward") + 1;
        var (_, lines) = Lay(text, width);
        Assert.Equal("Cash ", lines[0]);
        Assert.StartsWith("reward\u00A0will", lines[1]);
    }

    [Fact]
    public void Chinese_wraps_between_any_two_characters_and_long_words_break_where_they_overflow()
    {
        float cjk = Font.AdvanceOf('谢') * 40;
        // Room for two characters and one unit more splits the five as 2 + 2 + 1.
        var (_, lines) = Lay("谢谢不用了", cjk * 2 + 1);
        Assert.Equal(["谢谢", "不用", "了"], lines);

        // Without a space to break at, the line ends before the first character that overflows,
        // here the "m"; joining the pieces again shows that none is lost or doubled.
        float limit = Width("user@exa") + 1;
        var (layout, word) = Lay("user@example.com", limit);
        Assert.Equal("user@exa", word[0]);
        Assert.Equal("user@example.com", string.Concat(word));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= limit));
    }

    [Theory]
    [InlineData("At least $5.00 to cash out!\nEnjoy it!")]
    [InlineData("At least $5.00 to cash out!\r\nEnjoy it!")]
    [InlineData("At least $5.00 to cash out!\rEnjoy it!")]
    public void Line_breaks_of_every_kind_start_a_new_line(string text)
    {
        var (layout, lines) = Lay(text, 2000);
        // "\r\n" must count as one break: taken as two, it would put an empty string between these
        // entries.
        Assert.Equal(["At least $5.00 to cash out!", "Enjoy it!"], lines);
        Assert.Equal(layout.LineHeight, layout.Lines[1].Top - layout.Lines[0].Top, 3);
    }

    [Fact]
    public void An_empty_line_between_paragraphs_keeps_its_height()
    {
        var (layout, lines) = Lay("1. first\r\n\r\n2. second", 2000);
        Assert.Equal(["1. first", "", "2. second"], lines);
        Assert.Equal(3 * layout.LineHeight, layout.Height, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    public void Alignment_places_each_line_and_the_block_in_the_box(TextAnchor align, float fx, float fy)
    {
        var layout = new TextLayout();
        var box = new Vector2(600, 300);
        layout.Build("Collect", Font, 40, box, align);
        var first = layout.Glyphs[0];
        // The fraction is the share of the free space that lies before the text: LowerRight starts
        // at 600 minus the word's width and 300 minus one line height.
        Assert.Equal((box.X - Width("Collect")) * fx, first.X, 2);
        Assert.Equal((box.Y - layout.LineHeight) * fy, first.Y, 2);
    }

    [Fact]
    public void Rich_text_tags_take_no_room()
    {
        var plain = new TextLayout();
        plain.Build("(350/500)", Font, 40, new Vector2(800, 100), TextAnchor.UpperLeft);
        var rich = new TextLayout();
        rich.Build("(<color=#00FF01FF>350</color>/500)", Font, 40, new Vector2(800, 100), TextAnchor.UpperLeft);
        Assert.Equal(plain.Width, rich.Width, 3);
        // Glyph 0 is "(", 1 to 3 are "350" and 4 is "/", so indexes skip the tags and the colour
        // has to stop before 4.
        Assert.True(rich.Glyphs[1].HasColor);
        Assert.False(rich.Glyphs[4].HasColor);
    }

    [Fact]
    public void A_label_lays_out_again_only_when_something_it_depends_on_changes()
    {
        using var rig = new UiRig();
        var label = rig.Node("Des", Vector2.Zero, new Vector2(300, 200)).GameObject.AddComponent(new Label { Text = "You can cash out right now.", FontSize = 40 });
        var first = label.Layout;
        int lines = first.Lines.Count;
        label.Text = "You can cash out right now.";
        Assert.Equal(lines, label.Layout.Lines.Count);
        label.RectTransform.SizeDelta = new Vector2(2000, 200);
        Assert.Single(label.Layout.Lines);
        Assert.True(lines > 1);
        // The text wrapped at 300, so its preferred width on one line has to be more than that.
        Assert.True(label.PreferredSize.X > 300);
    }
}

/// <summary>The bundled font, loaded once for the text tests.</summary>
internal static class UiFont
{
    /// <summary>
    /// A null result throws inside the static initialiser, so the first test to touch the font
    /// fails with a TypeInitializationException wrapping this message.
    /// </summary>
    public static readonly FontFace Face = FontFace.LoadFirstIn(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"))
        ?? throw new InvalidOperationException("The bundled font is missing from the test output.");
}
