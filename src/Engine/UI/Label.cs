using System.Globalization;

namespace MergeRing.Engine;

/// <summary>
/// A text graphic: <see cref="Text"/> laid out in the rectangle at <see cref="FontSize"/> (the em
/// size, in canvas units) with alignment, word wrap, line breaks and rich-text colour tags. The
/// layout is kept until the text, a setting or the rectangle's size changes, so a label whose text
/// is set to the same string every frame costs nothing. Text that changes often (a score, a count)
/// goes in through <see cref="SetText(ReadOnlySpan{char})"/> or <see cref="SetText(ReadOnlySpan{char}, long)"/>:
/// the characters are copied into the label's own buffer and a string is made only when someone
/// reads <see cref="Text"/>, so such a change allocates nothing. Labels are not pointer targets
/// unless <see cref="Graphic.RaycastTarget"/> is set, so text over the game never swallows a tap.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout layout = new();
    // The text as a string: the one last assigned, or made from the buffer on the first read after a SetText.
    private string? text = "";
    private char[] buffer = [];
    private int length;
    private float fontSize = 36;
    private TextAnchor alignment = TextAnchor.MiddleCenter;
    private bool wrap = true;
    private bool richText = true;
    private float lineSpacing = 1;
    private FontFace? font;
    private bool dirty = true;
    private Vector2 laidOutSize;
    private FontFace? laidOutFont;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            if (TextSpan.SequenceEqual(value)) return;
            text = value;
            Changed(value);
        }
    }

    /// <summary>The text's characters, read without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => text != null ? text.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>Sets the text from characters the caller keeps; they are copied, and no string is made.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (TextSpan.SequenceEqual(value)) return;
        if (buffer.Length < value.Length) buffer = new char[Math.Max(value.Length, Math.Max(16, buffer.Length * 2))];
        value.CopyTo(buffer);
        length = value.Length;
        text = null;
        Changed(value);
    }

    /// <summary>Sets the text to <paramref name="prefix"/> followed by <paramref name="number"/> in invariant digits ("COMBO X3").</summary>
    public void SetText(ReadOnlySpan<char> prefix, long number)
    {
        const int digits = 20;
        Span<char> chars = prefix.Length + digits <= 256 ? stackalloc char[prefix.Length + digits] : new char[prefix.Length + digits];
        prefix.CopyTo(chars);
        number.TryFormat(chars[prefix.Length..], out int written, default, CultureInfo.InvariantCulture);
        SetText(chars[..(prefix.Length + written)]);
    }

    /// <summary>Sets the text to <paramref name="number"/> in invariant digits.</summary>
    public void SetText(long number) => SetText([], number);

    private void Changed(ReadOnlySpan<char> value)
    {
        dirty = true;
        if (GameObject != null) Runtime.Ui.Glyphs.Add(value);
    }

    public float FontSize
    {
        get => fontSize;
        set { if (fontSize != value) { fontSize = Math.Max(0, value); dirty = true; } }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; dirty = true; } }
    }

    /// <summary>Wraps lines at the rectangle's width; off, lines run past it.</summary>
    public bool Wrap
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; dirty = true; } }
    }

    /// <summary>Interprets colour and bold tags (see <see cref="Engine.RichText"/>); off, tags show as typed.</summary>
    public bool RichText
    {
        get => richText;
        set { if (richText != value) { richText = value; dirty = true; } }
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { if (lineSpacing != value) { lineSpacing = value; dirty = true; } }
    }

    /// <summary>Draws every character heavier.</summary>
    public bool Bold { get; set; }

    /// <summary>Outline around each character; drawn when <see cref="OutlineWidth"/> is above 0.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The font; defaults to the UI's font.</summary>
    public FontFace Font
    {
        get => font ?? Runtime.Ui.Font;
        set { font = value; dirty = true; }
    }

    /// <summary>The current layout, rebuilt first if anything it depends on changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = RectTransform.Size;
            var f = Font;
            if (dirty || size != laidOutSize || f != laidOutFont)
            {
                layout.Build(TextSpan, f, fontSize, size, alignment, wrap, richText, lineSpacing);
                laidOutSize = size;
                laidOutFont = f;
                dirty = false;
            }
            return layout;
        }
    }

    /// <summary>The size the text needs without wrapping (width of the longest line, height of all lines).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var measure = new TextLayout();
            measure.Build(TextSpan, Font, fontSize, Vector2.Zero, TextAnchor.UpperLeft, wrap: false, richText, lineSpacing);
            return new Vector2(measure.Width, measure.Height);
        }
    }

    protected internal override void Awake() => Runtime.Ui.Glyphs.Add(TextSpan);
}
