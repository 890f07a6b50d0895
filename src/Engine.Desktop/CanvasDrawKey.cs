namespace MergeRing.Engine.Desktop;

/// <summary>
/// What a UI subtree would draw, reduced to a 64-bit key and an estimate of the pixels it fills:
/// the same walk as the UI renderer's (active nodes, canvas-group alpha, enabled images and labels
/// in tree order, a focused input's caret), hashing every input the renderer reads. Two frames
/// with the same key draw the same pixels, so a layer recorded on one can stand for the other.
/// The atlas a label is drawn from is part of the key, through <see cref="AtlasOf"/>: a label
/// whose atlas is rebuilt or replaced by its exact size draws differently with the same text.
/// </summary>
internal sealed class CanvasDrawKey
{
    private const ulong Prime = 0x100000001B3;

    // Outlined text is drawn nine times (eight shifted copies and the face); glyph boxes cover
    // about this share of an em square each.
    private const int OutlinePasses = 9;
    private const double GlyphBoxShare = 0.6;

    private ulong hash;

    /// <summary>The atlas a label of this pixel em is drawn from (its texture, or 0 when none is ready).</summary>
    public Func<float, long> AtlasOf { get; set; } = static _ => 0;

    /// <summary>Seconds of real time, for a focused input's blinking caret.</summary>
    public double RealTime { get; set; }

    /// <summary>The key of the last <see cref="Compute"/>.</summary>
    public ulong Key => hash;

    /// <summary>Pixels the last <see cref="Compute"/> estimated the subtree fills, every pass counted.</summary>
    public double FilledPixels { get; private set; }

    /// <summary>Walks <paramref name="root"/> as the renderer draws it on a screen <paramref name="screenHeight"/> pixels high.</summary>
    public ulong Compute(Transform root, int screenWidth, int screenHeight)
    {
        hash = 0xCBF29CE484222325;
        FilledPixels = 0;
        Add(screenWidth);
        Add(screenHeight);
        Walk(root, 1f);
        return hash;
    }

    private void Walk(Transform node, float alpha)
    {
        if (!UiRenderer.Drawn(node, ref alpha)) return;
        var components = node.GameObject.Components;
        Add(alpha);
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { IsActiveAndEnabled: true } image: AddImage(image); break;
                case Label { IsActiveAndEnabled: true } label: AddLabel(label, alpha); break;
            }
        }
        var children = node.Children;
        Add(children.Count);
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TextInput { IsFocused: true, TextComponent: { } text } input)
            {
                Add(3);
                Add(input.CaretPosition);
                Add((RealTime - input.CaretMovedAt) % 1.0 >= 0.55 ? 1 : 0);
                AddFrame(text.RectTransform);
            }
    }

    private void AddImage(Image image)
    {
        Add(1);
        double area = AddFrame(image.RectTransform);
        Add(image.TintedColor);
        Add((int)image.Shape);
        Add((int)image.Icon);
        Add(image.FillAmount);
        Add(image.CornerRadius);
        Add(image.RingThickness);
        Add(image.OutlineWidth);
        Add(image.OutlineColor);
        Add(image.StateTint.A);
        FilledPixels += area;
    }

    private void AddLabel(Label label, float alpha)
    {
        Add(2);
        AddFrame(label.RectTransform);
        Add(label.TintedColor);
        Add(label.OutlineWidth);
        Add(label.OutlineColor);
        Add(label.Bold ? 1 : 0);
        var text = label.TextSpan;
        Add(text.Length);
        if (text.IsEmpty) return;
        var layout = label.Layout;
        Add(layout.FontSize);
        var glyphs = layout.Glyphs;
        Add(glyphs.Count);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            Add(g.Codepoint);
            Add(g.X);
            Add(g.Y);
            Add(g.HasColor ? 1 : 0);
            if (g.HasColor) Add(g.Color);
            Add(g.Bold ? 1 : 0);
        }
        // The atlas is asked for only where the renderer asks for it: asking has effects of its own.
        var m = label.RectTransform.LocalToWorld;
        float pixelEm = layout.FontSize * new Vector2(m.M21, m.M22).Length();
        bool drawn = label.TintedColor.A * alpha > 0.002f && layout.Font != null && glyphs.Count > 0 && pixelEm >= 1
            && new Vector2(m.M11, m.M12).Length() >= 1e-4f;
        Add(drawn ? AtlasOf(pixelEm) : -1);
        int passes = label.OutlineWidth > 0 && label.OutlineColor.A > 0 ? OutlinePasses + 1 : 1;
        if (label.Bold) passes *= 2;
        FilledPixels += glyphs.Count * pixelEm * pixelEm * GlyphBoxShare * passes;
    }

    /// <summary>Hashes the rectangle and its transform to the screen; returns its area in pixels.</summary>
    private double AddFrame(RectTransform rt)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorld;
        Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height);
        Add(m.M11); Add(m.M12); Add(m.M21); Add(m.M22); Add(m.M41); Add(m.M42);
        return Math.Abs((m.M11 * m.M22 - m.M12 * m.M21) * r.Width * r.Height);
    }

    private void Add(Color c)
    {
        Add(c.R); Add(c.G); Add(c.B); Add(c.A);
    }

    private void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    private void Add(long value) => hash = (hash ^ (ulong)value) * Prime;
}
