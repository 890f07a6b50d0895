using static MergeRing.Engine.Desktop.ColorConversion;
using RlColor = Raylib_cs.Color;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Draws the UI canvases over the 3D scene, then the immediate-mode GUI, once per frame after the
/// scene. Canvases go back to front by sort order; inside one, the tree in order (children after
/// their parent, later siblings on top). Every graphic is drawn in its own rectangle's frame, so
/// rotation and scale of any ancestor apply; text that is not rotated is placed on whole pixels
/// from an atlas of its exact pixel size, which keeps it crisp.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontAtlases atlases = new();
    private readonly CanvasLayers layers = new();
    private readonly List<LayerUse> uses = new(8);
    private Runtime runtime = null!;
    private UiSystem ui = null!;
    private int screenHeight;

    public UiRenderer()
    {
        layers.Key.AtlasOf = pixelEm => pixelEm >= 1 && atlases.TryGet(pixelEm, ui.Glyphs, out var font, out _) ? font.Texture.Id : 0;
    }

    /// <summary>Loads fonts and textures; called once the window exists. Atlases are built on first use.</summary>
    /// <param name="multisampled">The window multisamples: canvases are then never drawn through a layer, which has no multisampling.</param>
    public void Load(bool multisampled) => layers.Enabled = !multisampled;

    /// <summary>
    /// Gets the frame's UI ready before anything is drawn: lays it out and decides how each root
    /// canvas reaches the screen. Returns the screen pixels that a canvas put on the screen from its
    /// layer will cover opaquely this frame (empty when none): what is drawn beneath them is lost.
    /// </summary>
    public PixelRect Prepare(Runtime runtime)
    {
        this.runtime = runtime;
        ui = runtime.Ui;
        screenHeight = runtime.Screen.Height;
        ui.RefreshLayout();
        atlases.BeginFrame(ui.Font, runtime.Time.RealTime);
        layers.BeginFrame();
        layers.Key.RealTime = runtime.Time.RealTime;
        uses.Clear();
        var covered = default(PixelRect);
        var canvases = ui.CanvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var use = canvases[i].IsRootCanvas ? layers.Decide(canvases[i], runtime.Screen.Width, screenHeight) : LayerUse.Direct;
            uses.Add(use);
            var hides = CanvasLayers.Covers(use, layers.OpaqueOf(canvases[i], use));
            if (hides.Pixels > covered.Pixels) covered = hides;
        }
        return covered;
    }

    /// <summary>Draws every canvas of the runtime, then the GUI; call after <see cref="Prepare"/> in the same frame.</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var canvases = ui.CanvasesInDrawOrder;
        for (int i = 0; i < canvases.Count && i < uses.Count; i++)
            if (canvases[i].IsRootCanvas) DrawCanvas(canvases[i], uses[i]);
        DrawGui();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        layers.EndFrame();
        atlases.EndFrame(ui.Glyphs);
    }

    public void Dispose()
    {
        layers.Dispose();
        atlases.Dispose();
    }

    private void DrawCanvas(Canvas canvas, LayerUse use)
    {
        switch (use)
        {
            case LayerUse.Direct:
                DrawNode(canvas.Transform, 1f);
                break;
            case LayerUse.Record:
                layers.BeginRecording(canvas);
                DrawNode(canvas.Transform, 1f);
                layers.EndRecording();
                layers.Composite(canvas);
                break;
            case LayerUse.Reuse:
                layers.Composite(canvas);
                break;
        }
    }

    // ---- tree ----

    /// <summary>
    /// Whether a node is drawn at all, and with what opacity (its canvas groups' alpha times
    /// <paramref name="alpha"/>, the parent's). The drawing and the canvas's draw key walk the tree
    /// by this one rule, so the key sees exactly what is drawn.
    /// </summary>
    internal static bool Drawn(Transform node, ref float alpha)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroying) return false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group) alpha *= group.Alpha;
        return alpha > 0.002f;
    }

    private void DrawNode(Transform node, float alpha)
    {
        if (!Drawn(node, ref alpha)) return;
        var components = node.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { IsActiveAndEnabled: true } image: DrawImage(image, alpha); break;
                case Label { IsActiveAndEnabled: true } label: DrawLabel(label, alpha); break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], alpha);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TextInput { IsFocused: true, TextComponent: { } text } input) DrawCaret(input, text, alpha);
    }

    /// <summary>
    /// The screen transform of a rectangle's local frame with its origin at the top-left corner, x
    /// right and y down: screen = origin + rotate(angle) · scale · local.
    /// </summary>
    private readonly record struct Frame(Vector2 Origin, float AngleDegrees, float ScaleX, float ScaleY, float Width, float Height)
    {
        public bool Upright => MathF.Abs(AngleDegrees) < 0.01f && ScaleX > 0 && ScaleY > 0;
        public bool Empty => MathF.Abs(ScaleX * Width) < 0.01f || MathF.Abs(ScaleY * Height) < 0.01f;

        public void Push()
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(Origin.X, Origin.Y, 0);
            if (AngleDegrees != 0) Rlgl.Rotatef(AngleDegrees, 0, 0, 1);
            Rlgl.Scalef(ScaleX, ScaleY, 1);
        }
    }

    private Frame FrameOf(RectTransform rt)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorld;
        // World (y up) to screen (y down), with the local frame flipped to start at the top edge.
        float top = r.Y + r.Height;
        var origin = new Vector2(m.M11 * r.X + m.M21 * top + m.M41, screenHeight - (m.M12 * r.X + m.M22 * top + m.M42));
        var u = new Vector2(m.M11, -m.M12);
        var v = new Vector2(-m.M21, m.M22);
        float sx = u.Length(), sy = v.Length();
        float angle = sx > 0 ? MathF.Atan2(u.Y, u.X) * MathUtil.Rad2Deg : 0;
        if (u.X * v.Y - u.Y * v.X < 0) sy = -sy;
        return new Frame(origin, angle, sx, sy, r.Width, r.Height);
    }

    // ---- images ----

    /// <summary>
    /// The screen rectangle of this rectangle that a later sibling hides entirely: an opaque, upright,
    /// whole rectangle or rounded rectangle drawn after it (a pop-up card over its full-screen dim).
    /// Software GL pays for every blended pixel, so the dim is drawn around the card instead of under
    /// it; what reaches the screen is the same, since the card covers that part whatever lies below.
    /// </summary>
    private Rectangle? HiddenPart(Image image, float alpha)
    {
        var parent = image.Transform.Parent;
        if (parent == null) return null;
        var siblings = parent.Children;
        int at = -1;
        for (int i = 0; i < siblings.Count; i++)
            if (siblings[i] == image.Transform) { at = i; break; }
        for (int i = at + 1; at >= 0 && i < siblings.Count; i++)
        {
            var go = siblings[i].GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroying) continue;
            float a = alpha;
            Image? cover = null;
            var components = go.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is CanvasGroup { IsActiveAndEnabled: true } group) a *= group.Alpha;
                else if (components[c] is Image { IsActiveAndEnabled: true } found) cover ??= found;
            }
            if (cover == null || cover.FillAmount < 1 || cover.Shape is not (ImageShape.Rectangle or ImageShape.RoundedRectangle)) continue;
            if (cover.TintedColor.A * a < 0.999f) continue;
            var frame = FrameOf(cover.RectTransform);
            if (frame.Empty || !frame.Upright) continue;
            float w = frame.Width * frame.ScaleX, h = frame.Height * frame.ScaleY;
            // The straight middle of a rounded rectangle, a pixel inside: its corners show what is below.
            float r = cover.Shape == ImageShape.RoundedRectangle ? Math.Clamp(cover.CornerRadius, 0, MathF.Min(frame.Width, frame.Height) * 0.5f) * frame.ScaleX : 0;
            var hole = new Rectangle(frame.Origin.X + r + 1, frame.Origin.Y + 1, w - 2 * r - 2, h - 2);
            if (hole.Width >= 16 && hole.Height >= 16) return hole;
        }
        return null;
    }

    /// <summary>Fills the frame's rectangle except <paramref name="hole"/>: four bands around it, none overlapping.</summary>
    private static void DrawAround(Frame frame, Rectangle hole, RlColor color)
    {
        float x0 = frame.Origin.X, y0 = frame.Origin.Y;
        float x1 = x0 + frame.Width * frame.ScaleX, y1 = y0 + frame.Height * frame.ScaleY;
        float hx0 = Math.Clamp(hole.X, x0, x1), hx1 = Math.Clamp(hole.X + hole.Width, x0, x1);
        float hy0 = Math.Clamp(hole.Y, y0, y1), hy1 = Math.Clamp(hole.Y + hole.Height, y0, y1);
        if (hy0 > y0) Raylib.DrawRectangleRec(new Rectangle(x0, y0, x1 - x0, hy0 - y0), color);
        if (y1 > hy1) Raylib.DrawRectangleRec(new Rectangle(x0, hy1, x1 - x0, y1 - hy1), color);
        if (hx0 > x0) Raylib.DrawRectangleRec(new Rectangle(x0, hy0, hx0 - x0, hy1 - hy0), color);
        if (x1 > hx1) Raylib.DrawRectangleRec(new Rectangle(hx1, hy0, x1 - hx1, hy1 - hy0), color);
    }

    private void DrawImage(Image image, float alpha)
    {
        var frame = FrameOf(image.RectTransform);
        if (frame.Empty) return;
        var color = image.TintedColor;
        color = color.WithAlpha(color.A * alpha);
        if (color.A <= 0.002f && (image.OutlineWidth <= 0 || image.OutlineColor.A <= 0)) return;
        float fill = image.FillAmount;
        if (fill <= 0) return;
        float w = frame.Width, h = frame.Height;
        bool scissor = false;
        if (fill < 1)
        {
            if (frame.Upright)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginScissorMode((int)MathF.Floor(frame.Origin.X), (int)MathF.Floor(frame.Origin.Y),
                    (int)MathF.Round(w * fill * frame.ScaleX), (int)MathF.Ceiling(h * frame.ScaleY) + 1);
                scissor = true;
            }
            else w *= fill;
        }
        if (fill >= 1 && image.Shape == ImageShape.Rectangle && frame.Upright && color.A > 0.002f && image.OutlineWidth <= 0
            && HiddenPart(image, alpha) is { } hole)
        {
            DrawAround(frame, hole, ToRl(color));
            layers.CoveredWhileRecording(hole);
            return;
        }
        float pixelScale = MathF.Max(MathF.Abs(frame.ScaleX), MathF.Abs(frame.ScaleY));
        frame.Push();
        if (color.A > 0.002f)
            ShapePainter.Fill(image.Shape, image.Icon, w, h, image.CornerRadius, image.RingThickness, pixelScale, ToRl(color));
        if (image.OutlineWidth > 0 && image.OutlineColor.A > 0 && image.Shape != ImageShape.Icon)
        {
            var oc = image.OutlineColor;
            ShapePainter.Outline(image.Shape, w, h, image.CornerRadius, image.OutlineWidth, pixelScale, ToRl(oc.WithAlpha(oc.A * alpha * image.StateTint.A)));
        }
        Rlgl.PopMatrix();
        if (scissor)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    // ---- text ----

    private void DrawLabel(Label label, float alpha)
    {
        if (label.TextSpan.IsEmpty) return;
        var frame = FrameOf(label.RectTransform);
        if (MathF.Abs(frame.ScaleX) < 1e-4f || MathF.Abs(frame.ScaleY) < 1e-4f) return;
        var baseColor = label.TintedColor;
        float a = baseColor.A * alpha;
        if (a <= 0.002f) return;
        var layout = label.Layout;
        var font = layout.Font;
        if (font == null || layout.Glyphs.Count == 0) return;
        float pixelEm = layout.FontSize * MathF.Abs(frame.ScaleY);
        if (pixelEm < 1 || !atlases.TryGet(pixelEm, ui.Glyphs, out var rlFont, out var index)) return;

        bool upright = frame.Upright && MathF.Abs(frame.ScaleX - frame.ScaleY) < 1e-3f;
        float loadSize = (upright ? pixelEm : layout.FontSize) * atlases.LoadSizePerEm;
        float unit = upright ? 1 : 1 / MathF.Abs(frame.ScaleY);
        if (!upright) frame.Push();

        if (label.OutlineWidth > 0 && label.OutlineColor.A > 0)
        {
            float o = label.OutlineWidth * (upright ? frame.ScaleY : 1);
            var oc = ToRl(label.OutlineColor.WithAlpha(label.OutlineColor.A * a));
            for (int d = 0; d < 8; d++)
            {
                float ang = d * MathF.PI / 4;
                DrawGlyphs(label, layout, frame, upright, rlFont, index, loadSize, unit, new Vector2(MathF.Cos(ang) * o, MathF.Sin(ang) * o), oc, a, useTagColors: false);
            }
        }
        DrawGlyphs(label, layout, frame, upright, rlFont, index, loadSize, unit, Vector2.Zero, ToRl(baseColor.WithAlpha(a)), a, useTagColors: true);
        if (!upright) Rlgl.PopMatrix();
    }

    private static void DrawGlyphs(Label label, TextLayout layout, Frame frame, bool upright, Font font, Dictionary<int, int> index,
        float loadSize, float unit, Vector2 offset, RlColor color, float alpha, bool useTagColors)
    {
        float boldShift = MathF.Max(unit, loadSize * 0.035f);
        var glyphs = layout.Glyphs;
        // One run per pass: the atlas is bound and the quad list opened once, not once per glyph.
        GlyphQuads.Begin(font.Texture, glyphs.Count * 2);
        GlyphQuads.Color(color);
        bool tinted = false;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (Codepoints.IsWhiteSpace(g.Codepoint)) continue;
            Vector2 pen = upright
                ? new Vector2(MathF.Round(frame.Origin.X + g.X * frame.ScaleX), MathF.Round(frame.Origin.Y + g.Y * frame.ScaleY)) + offset
                : new Vector2(g.X, g.Y) + offset;
            if (useTagColors && g.HasColor)
            {
                GlyphQuads.Color(ToRl(g.Color.WithAlpha(g.Color.A * alpha)));
                tinted = true;
            }
            else if (tinted)
            {
                GlyphQuads.Color(color);
                tinted = false;
            }
            FontAtlases.DrawGlyph(font, index, g.Codepoint, pen, loadSize);
            if (label.Bold || g.Bold) FontAtlases.DrawGlyph(font, index, g.Codepoint, pen + new Vector2(boldShift, 0), loadSize);
        }
        GlyphQuads.End();
    }

    private void DrawCaret(TextInput input, Label text, float alpha)
    {
        double since = runtime.Time.RealTime - input.CaretMovedAt;
        if (since % 1.0 >= 0.55) return;
        var rt = text.RectTransform;
        var frame = FrameOf(rt);
        if (frame.Empty) return;
        var layout = text.Layout;
        var pos = layout.CaretPosition(input.CaretPosition, rt.Size, text.Alignment);
        var color = text.TintedColor;
        frame.Push();
        float width = MathF.Max(2, layout.FontSize * 0.07f);
        Raylib.DrawRectangleRec(new Rectangle(pos.X - width * 0.5f, pos.Y + layout.LineHeight * 0.1f, width, layout.LineHeight * 0.8f), ToRl(color.WithAlpha(color.A * alpha)));
        Rlgl.PopMatrix();
    }

    // ---- immediate-mode GUI ----

    private void DrawGui()
    {
        var commands = ui.Gui.Commands;
        if (commands.Count == 0) return;
        var font = ui.Font;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            ui.Glyphs.Add(cmd.Text);
            var r = cmd.Rect;
            if (cmd.Kind == GuiCommandKind.Button)
            {
                var bg = cmd.Style.Background;
                if (cmd.Pressed) bg = new Color(bg.R * 0.7f, bg.G * 0.7f, bg.B * 0.7f, bg.A);
                else if (cmd.Hovered) bg = Color.Lerp(bg, Color.White, 0.15f);
                ShapePainter.Rounded(r.X, r.Y, r.Width, r.Height, MathF.Min(10, r.Height * 0.25f), ToRl(bg));
            }
            DrawGuiText(cmd, font);
        }
    }

    private void DrawGuiText(GuiCommand cmd, FontFace font)
    {
        var style = cmd.Style;
        if (cmd.Text.Length == 0 || !atlases.TryGet(style.FontSize, ui.Glyphs, out var rlFont, out var index)) return;
        float width = 0;
        for (int i = 0; i < cmd.Text.Length; i++) width += font.AdvanceOf(Codepoints.Next(cmd.Text, ref i)) * style.FontSize;
        float height = font.LineHeight * style.FontSize;
        int column = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        float pad = cmd.Kind == GuiCommandKind.Button ? 10 : 0;
        float x = cmd.Rect.X + column switch { 0 => pad, 1 => (cmd.Rect.Width - width) * 0.5f, _ => cmd.Rect.Width - width - pad };
        float y = cmd.Rect.Y + row switch { 0 => 0, 1 => (cmd.Rect.Height - height) * 0.5f, _ => cmd.Rect.Height - height };
        float loadSize = style.FontSize * atlases.LoadSizePerEm;
        var origin = new Vector2(MathF.Round(x), MathF.Round(y));
        if (style.Shadow.A > 0)
        {
            float d = MathF.Max(1, MathF.Round(style.FontSize / 14));
            DrawGuiRun(cmd.Text, font, rlFont, index, origin + new Vector2(d, d), style, loadSize, ToRl(style.Shadow));
        }
        DrawGuiRun(cmd.Text, font, rlFont, index, origin, style, loadSize, ToRl(style.TextColor));
    }

    private static void DrawGuiRun(string text, FontFace font, Font rlFont, Dictionary<int, int> index, Vector2 origin, GuiStyle style, float loadSize, RlColor color)
    {
        float pen = origin.X;
        float bold = MathF.Max(1, loadSize * 0.035f);
        GlyphQuads.Begin(rlFont.Texture, text.Length * 2);
        GlyphQuads.Color(color);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoints.Next(text, ref i);
            if (!Codepoints.IsWhiteSpace(cp))
            {
                var at = new Vector2(MathF.Round(pen), origin.Y);
                FontAtlases.DrawGlyph(rlFont, index, cp, at, loadSize);
                if (style.Bold) FontAtlases.DrawGlyph(rlFont, index, cp, at + new Vector2(bold, 0), loadSize);
            }
            pen += font.AdvanceOf(cp) * style.FontSize;
        }
        GlyphQuads.End();
    }
}
