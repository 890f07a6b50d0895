namespace MergeRing.Engine;

/// <summary>
/// A text graphic: <see cref="Text"/> laid out in the rectangle at <see cref="FontSize"/> (the em
/// size, in canvas units) with alignment, word wrap, line breaks and rich-text colour tags. The
/// layout is kept until the text, a setting or the rectangle's size changes, so a label whose text
/// is set to the same string every frame costs nothing. Labels are not pointer targets unless
/// <see cref="Graphic.RaycastTarget"/> is set, so text over the game never swallows a tap.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout layout = new();
    private string text = "";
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
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            dirty = true;
            if (GameObject != null) Runtime.Ui.Glyphs.Add(value);
        }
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
                layout.Build(text, f, fontSize, size, alignment, wrap, richText, lineSpacing);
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
            measure.Build(text, Font, fontSize, Vector2.Zero, TextAnchor.UpperLeft, wrap: false, richText, lineSpacing);
            return new Vector2(measure.Width, measure.Height);
        }
    }

    protected internal override void Awake() => Runtime.Ui.Glyphs.Add(text);
}
