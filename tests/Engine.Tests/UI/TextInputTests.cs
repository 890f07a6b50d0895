/*
 * Drives a text field through simulated clicks, keys, typing and paste, and checks its text,
 * caret, focus, placeholder and events. Form builds the field with its two labels on its own rig
 * and records the values of both events in lists. A test has to focus the field before typed input
 * reaches it, and disposes the form to release the rig.
 */
namespace MergeRing.Engine.Tests;

public class TextInputTests
{
    private sealed class Form : IDisposable
    {
        public readonly UiRig Rig = new();
        public readonly TextInput Field;
        public readonly Label Text;
        public readonly Label Placeholder;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();

        /// <summary>
        /// A limit of 0 means no limit: a test that leaves it out types 15 characters and keeps
        /// them all.
        /// </summary>
        public Form(int limit = 0)
        {
            var box = Rig.Box("emailInput", new Vector2(0, 200), new Vector2(600, 100));
            Field = box.GameObject.AddComponent<TextInput>();
            Placeholder = Rig.Node("Placeholder", Vector2.Zero, new Vector2(560, 90), box.RectTransform).GameObject.AddComponent(new Label { Text = "Email Address" });
            Text = Rig.Node("Text", Vector2.Zero, new Vector2(560, 90), box.RectTransform).GameObject.AddComponent(new Label { Alignment = TextAnchor.MiddleLeft });
            Field.TextComponent = Text;
            Field.Placeholder = Placeholder;
            Field.CharacterLimit = limit;
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
        }

        public void Focus() => Rig.Host.Click(Field);

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_click_focuses_the_field_and_typing_backspace_and_paste_edit_at_the_caret()
    {
        using var f = new Form();
        f.Rig.Host.Type("ignored before focus");
        Assert.Equal("", f.Field.Text);

        f.Focus();
        Assert.True(f.Field.IsFocused);
        f.Rig.Host.Type("user@exampl.com");
        Assert.Equal("user@exampl.com", f.Field.Text);
        Assert.Equal("user@exampl.com", f.Text.Text);
        Assert.False(f.Placeholder.GameObject.ActiveSelf);

        // Four steps left from the end put the caret before .com, at position 11, where the
        // missing e belongs.
        for (int i = 0; i < 4; i++) f.Rig.Host.PressKey(Key.Left);
        f.Rig.Host.Type("e");
        Assert.Equal("user@example.com", f.Field.Text);
        // End and Home place the caret so that Backspace takes the last m and Delete the first u,
        // which leaves the caret at 0 for the paste.
        f.Rig.Host.PressKey(Key.End);
        f.Rig.Host.PressKey(Key.Backspace);
        f.Rig.Host.PressKey(Key.Home);
        f.Rig.Host.PressKey(Key.Delete);
        Assert.Equal("ser@example.co", f.Field.Text);

        // The line break and tab are dropped, so 10 of the 13 characters go in and the caret ends
        // at 10.
        f.Rig.Runtime.Input.Paste("line\r\nbreaks\t");
        f.Rig.Host.Step();
        Assert.Equal("linebreaksser@example.co", f.Field.Text);
        Assert.Equal(10, f.Field.CaretPosition);
        Assert.Equal("linebreaksser@example.co", f.Changes[^1]);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_setting()
    {
        using var f = new Form(limit: 5);
        f.Focus();
        f.Rig.Host.Type("abcdefg");
        Assert.Equal("abcde", f.Field.Text);
        f.Rig.Host.PressKey(Key.Backspace);
        // One place is free after the backspace, so only x gets in.
        f.Rig.Runtime.Input.Paste("xyz");
        f.Rig.Host.Step();
        Assert.Equal("abcdx", f.Field.Text);
        f.Field.Text = "0123456789";
        Assert.Equal("01234", f.Field.Text);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("escape")]
    [InlineData("press elsewhere")]
    public void An_edit_ends_on_enter_escape_or_a_press_elsewhere(string how)
    {
        using var f = new Form();
        f.Focus();
        f.Rig.Host.Type("a@b.c");
        switch (how)
        {
            case "enter": f.Rig.Host.PressKey(Key.Enter); break;
            case "escape": f.Rig.Host.PressKey(Key.Escape); break;
            default: f.Rig.Host.Click(new Vector2(5, 5)); break;
        }
        Assert.False(f.Field.IsFocused);
        // The edit ends once, with the typed text; Escape does not undo it.
        Assert.Equal(["a@b.c"], f.Ends);
        f.Rig.Host.Type("more");
        Assert.Equal("a@b.c", f.Field.Text);
    }

    [Fact]
    public void Emptying_the_field_brings_the_placeholder_back_and_a_locked_field_takes_no_focus()
    {
        using var f = new Form();
        f.Field.Text = "x";
        Assert.False(f.Placeholder.GameObject.ActiveSelf);
        f.Focus();
        f.Rig.Host.PressKey(Key.Backspace);
        Assert.True(f.Placeholder.GameObject.ActiveSelf);

        // Ends the edit first, so the last check can only pass because the locked field refused
        // the click.
        f.Rig.Host.PressKey(Key.Enter);
        f.Field.Interactable = false;
        f.Focus();
        Assert.False(f.Field.IsFocused);
    }

    [Fact]
    public void A_press_inside_the_text_puts_the_caret_between_the_nearest_characters()
    {
        using var f = new Form();
        f.Field.Text = "abcdef";
        f.Focus();
        var layout = f.Text.Layout;
        var rect = f.Text.RectTransform.Rect;
        // Glyph 3 is d. A press in its left quarter is nearer to its left edge, so the caret goes
        // to 3, between c and d, and not to 4. Glyph offsets run down from the top while local y
        // runs up, hence the subtraction from YMax.
        var g = layout.Glyphs[3];
        // Left quarter of the fourth character, in local coordinates converted to the screen.
        var local = new Vector2(rect.X + g.X + g.Advance * 0.25f, rect.YMax - g.Y - layout.LineHeight * 0.5f);
        var screen = f.Text.RectTransform.TransformPoint(new Vector3(local, 0));
        f.Rig.Host.Click(new Vector2(screen.X, screen.Y));
        Assert.Equal(3, f.Field.CaretPosition);
    }
}
