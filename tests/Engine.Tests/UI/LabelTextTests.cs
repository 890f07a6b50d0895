/*
 * Compares the ways to set a label's text without a string to setting the string itself. The
 * theory sets one label that way and a second by string, then compares text, glyph layout and
 * preferred size. The other test switches between both ways on a single label, to show that
 * neither a string made earlier nor leftover characters of a longer text survive a change.
 */
namespace MergeRing.Engine.Tests;

/// <summary>
/// A label's text set from characters or from a number reads, lays out and reaches the renderer's
/// glyph set exactly as the same text set as a string does.
/// </summary>
public class LabelTextTests
{
    /// <summary>
    /// The most negative long has no positive counterpart, so negating it before writing the digits
    /// would overflow; the 300-character prefix gives 301 characters in all.
    /// </summary>
    public static TheoryData<string, Action<Label>, string> Ways => new()
    {
        { "a score", l => l.SetText(4816), "4816" },
        { "a combo", l => l.SetText("COMBO X", 3), "COMBO X3" },
        { "a level", l => l.SetText("LEVEL ", 12), "LEVEL 12" },
        { "the most negative number", l => l.SetText(long.MinValue), "-9223372036854775808" },
        { "a badge from characters", l => l.SetText("99+".AsSpan()), "99+" },
        { "nothing", l => l.SetText(ReadOnlySpan<char>.Empty), "" },
        { "new characters in colour tags", l => l.SetText("<color=#FF0000>恭</color> 7".AsSpan()), "<color=#FF0000>恭</color> 7" },
        { "a prefix too long for the stack", l => l.SetText(new string('x', 300), 5), new string('x', 300) + "5" },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Text_set_without_a_string_is_the_text_a_string_would_set(string name, Action<Label> set, string expected)
    {
        _ = name;
        using var rig = new UiRig();
        var glyphs = rig.Runtime.Ui.Glyphs;
        var label = Make(rig, "Set", "old text");
        set(label);
        // Must run before the second label exists, because that one would add the same characters
        // to the glyph set itself.
        Assert.All(expected.Where(c => c > 127), c => Assert.True(glyphs.Contains(c), $"{c} is not in the glyph set"));

        var byString = Make(rig, "ByString", expected);
        Assert.Equal(expected, label.Text);
        Assert.Equal(expected, label.TextSpan.ToString());
        Assert.Equal(byString.Layout.Glyphs, label.Layout.Glyphs);
        Assert.Equal(byString.PreferredSize, label.PreferredSize);
    }

    [Fact]
    public void Strings_and_characters_take_turns_and_the_string_is_made_once_per_change()
    {
        using var rig = new UiRig();
        var label = Make(rig, "Score", "0");

        label.SetText(120);
        string made = label.Text;
        Assert.Equal("120", made);
        Assert.Same(made, label.Text);
        Assert.Equal(3, label.Layout.Glyphs.Count);

        // An equal text counts as no change, so the string made earlier is kept rather than this
        // literal.
        label.Text = "120";
        Assert.Same(made, label.Text);

        // Shorter than before: the old third character must not show in text or layout.
        label.SetText("12".AsSpan());
        Assert.Equal("12", label.Text);
        Assert.Equal(2, label.Layout.Glyphs.Count);

        label.Text = "abcd";
        Assert.Equal(4, label.Layout.Glyphs.Count);
        label.SetText(7);
        Assert.Equal("7", label.Text);
        Assert.Single(label.Layout.Glyphs);

        string longer = new('9', 40);
        label.SetText(longer.AsSpan());
        Assert.Equal(longer, label.Text);
        label.SetText(8);
        Assert.Equal("8", label.Text);
    }

    private static Label Make(UiRig rig, string name, string text) =>
        rig.Node(name, Vector2.Zero, new Vector2(400, 100)).GameObject.AddComponent(new Label { Text = text });
}
