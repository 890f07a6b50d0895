/*
 * Turns a shape or icon kind into raylib draw calls, with no state kept between calls. Fill and
 * Outline choose by shape; Fill hands circles to Ellipse and icons to Icon, whose strokes,
 * triangles and discs are placed in unit coordinates. UiRenderer pushes the rectangle's frame
 * before calling these two and pops it afterwards, but calls Rounded directly for GUI buttons,
 * with screen coordinates. Sizes are local units, so pixelScale affects only the segment counts,
 * not the geometry.
 */
using RlColor = Raylib_cs.Color;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Draws the procedural shapes of <see cref="Image"/> in a local frame whose origin is the
/// rectangle's top-left corner, x right and y down, in canvas units; the caller has set up the
/// transform to the screen. <paramref name="pixelScale"/> (pixels per unit) picks how finely curves
/// are divided.
/// </summary>
internal static class ShapePainter
{
    public static void Fill(ImageShape shape, IconKind icon, float w, float h, float radius, float ring, float pixelScale, RlColor color)
    {
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(new Rectangle(0, 0, w, h), color);
                break;
            case ImageShape.RoundedRectangle:
                Rounded(0, 0, w, h, radius, color);
                break;
            case ImageShape.Circle:
                Ellipse(w * 0.5f, h * 0.5f, w * 0.5f, h * 0.5f, pixelScale, color);
                break;
            case ImageShape.Ring:
            {
                float r = MathF.Min(w, h) * 0.5f;
                // The inner radius stops at 0, so a ring thicker than the radius becomes a full
                // disc. For 100 x 60 with ring 8, r is 30 and the band runs from 22 to 30.
                Raylib.DrawRing(new Vector2(w * 0.5f, h * 0.5f), MathF.Max(0, r - ring), r, 0, 360, Segments(r * pixelScale), color);
                break;
            }
            case ImageShape.Icon:
                Icon(icon, w, h, pixelScale, color);
                break;
        }
    }

    /// <summary>An outline of width <paramref name="width"/> just inside the shape's edge.</summary>
    public static void Outline(ImageShape shape, float w, float h, float radius, float width, float pixelScale, RlColor color)
    {
        // Icon has no case here, so asking for its outline draws nothing.
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleLinesEx(new Rectangle(0, 0, w, h), width, color);
                break;
            case ImageShape.RoundedRectangle:
            {
                float r = Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f);
                var inner = new Rectangle(width * 0.5f, width * 0.5f, w - width, h - width);
                // Roundness is relative to the rectangle it is passed with, so it comes from the
                // inset size and a radius reduced by the same inset. For 100 x 60, radius 12 and
                // width 4: inner is 96 x 56, the radius 10, the roundness 20 / 56, about 0.36.
                float roundness = RoundnessOf(inner.Width, inner.Height, MathF.Max(0, r - width * 0.5f));
                Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 0, width, color);
                break;
            }
            case ImageShape.Circle:
            case ImageShape.Ring:
            {
                float r = MathF.Min(w, h) * 0.5f;
                Raylib.DrawRing(new Vector2(w * 0.5f, h * 0.5f), MathF.Max(0, r - width), r, 0, 360, Segments(r * pixelScale), color);
                break;
            }
        }
    }

    /// <summary>
    /// An empty size draws nothing, and a radius above half the shorter side is cut to that half,
    /// which gives a capsule.
    /// </summary>
    public static void Rounded(float x, float y, float w, float h, float radius, RlColor color)
    {
        if (w <= 0 || h <= 0) return;
        float r = Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f);
        if (r <= 0.01f) Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);
        else Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), RoundnessOf(w, h, r), 0, color);
    }

    /// <summary>
    /// Converts a corner radius to raylib's 0 to 1 roundness, the fraction of half the shorter
    /// side: radius 20 on 200 x 80 gives 40 / 80 = 0.5. The 0.001 floor prevents division by zero.
    /// </summary>
    private static float RoundnessOf(float w, float h, float r) => Math.Clamp(2 * r / MathF.Max(0.001f, MathF.Min(w, h)), 0, 1);

    /// <summary>
    /// Takes a radius in pixels, not units: 100 pixels give 80 segments. The limits take hold below
    /// 30 and above 200 pixels.
    /// </summary>
    private static int Segments(float pixelRadius) => Math.Clamp((int)(pixelRadius * 0.8f), 24, 160);

    private static void Ellipse(float cx, float cy, float rx, float ry, float pixelScale, RlColor color)
    {
        if (rx <= 0 || ry <= 0) return;
        int segments = Segments(MathF.Max(rx, ry) * pixelScale);
        if (MathF.Abs(rx - ry) < 0.01f)
        {
            Raylib.DrawCircleSector(new Vector2(cx, cy), rx, 0, 360, segments, color);
            return;
        }
        // DrawCircleSector has a single radius, so a unit circle is stretched to the two radii on
        // top of the caller's transform. The segment count must come from the real radii, as
        // above; a radius of 1 would give the minimum.
        Rlgl.PushMatrix();
        Rlgl.Translatef(cx, cy, 0);
        Rlgl.Scalef(rx, ry, 1);
        Raylib.DrawCircleSector(Vector2.Zero, 1, 0, 360, segments, color);
        Rlgl.PopMatrix();
    }

    private static void Icon(IconKind icon, float w, float h, float pixelScale, RlColor color)
    {
        // Icons keep their proportions in a centred square. For 120 x 80, s is 80 and o is (20,
        // 0), so P(0.5, 0.5) lands on (60, 40).
        float s = MathF.Min(w, h);
        var o = new Vector2((w - s) * 0.5f, (h - s) * 0.5f);
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        switch (icon)
        {
            case IconKind.Close:
                Raylib.DrawLineEx(P(0.22f, 0.22f), P(0.78f, 0.78f), s * 0.15f, color);
                Raylib.DrawLineEx(P(0.78f, 0.22f), P(0.22f, 0.78f), s * 0.15f, color);
                break;
            case IconKind.Check:
                Raylib.DrawLineEx(P(0.16f, 0.52f), P(0.42f, 0.78f), s * 0.14f, color);
                Raylib.DrawLineEx(P(0.38f, 0.78f), P(0.86f, 0.24f), s * 0.14f, color);
                // The disc's radius is half the stroke width, so it rounds the joint where the two
                // strokes meet.
                Raylib.DrawCircleV(P(0.40f, 0.77f), s * 0.07f, color);
                break;
            case IconKind.Play:
                Raylib.DrawTriangle(P(0.28f, 0.18f), P(0.28f, 0.82f), P(0.84f, 0.5f), color);
                break;
            case IconKind.Plus:
                Raylib.DrawRectangleRec(new Rectangle(P(0.42f, 0.16f), s * 0.16f, s * 0.68f), color);
                Raylib.DrawRectangleRec(new Rectangle(P(0.16f, 0.42f), s * 0.68f, s * 0.16f), color);
                break;
            case IconKind.Star:
                // The centre sits below the middle because a star reaches less far down than up:
                // the top tip is at 0.05 and the lower tips at about 0.92.
                Star(P(0.5f, 0.53f), s * 0.48f, s * 0.2f, color);
                break;
            case IconKind.Sunburst:
            {
                var c = P(0.5f, 0.5f);
                const int rays = 12;
                for (int i = 0; i < rays; i++)
                {
                    float a = i * MathF.Tau / rays;
                    // Rays are 30 degrees apart and each spans 13.5 (6.75 to either side), leaving
                    // gaps of 16.5.
                    float half = MathF.PI / rays * 0.45f;
                    // These corners run clockwise on the screen, which backface culling would
                    // drop; UiRenderer.Draw turns culling off first.
                    Raylib.DrawTriangle(c, c + Polar(a - half, s * 0.5f), c + Polar(a + half, s * 0.5f), color);
                }
                break;
            }
            case IconKind.Heart:
                Raylib.DrawCircleSector(P(0.31f, 0.36f), s * 0.21f, 0, 360, Segments(s * 0.21f * pixelScale), color);
                Raylib.DrawCircleSector(P(0.69f, 0.36f), s * 0.21f, 0, 360, Segments(s * 0.21f * pixelScale), color);
                Raylib.DrawTriangle(P(0.115f, 0.43f), P(0.5f, 0.88f), P(0.885f, 0.43f), color);
                // Bridges the lobe centres and reaches down to 0.46, past the triangle's top edge
                // at 0.43, so the parts join.
                Raylib.DrawRectangleRec(new Rectangle(P(0.31f, 0.36f), s * 0.38f, s * 0.1f), color);
                break;
            case IconKind.Back:
                Raylib.DrawLineEx(P(0.64f, 0.16f), P(0.32f, 0.5f), s * 0.15f, color);
                Raylib.DrawLineEx(P(0.32f, 0.5f), P(0.64f, 0.84f), s * 0.15f, color);
                Raylib.DrawCircleV(P(0.32f, 0.5f), s * 0.075f, color);
                break;
            case IconKind.Coin:
            {
                var c = P(0.5f, 0.5f);
                // Each factor is below 1, so the byte casts cannot overflow; alpha is kept, so the
                // rim fades with the coin.
                var rim = new RlColor((byte)(color.R * 0.72f), (byte)(color.G * 0.62f), (byte)(color.B * 0.4f), color.A);
                Raylib.DrawCircleSector(c, s * 0.5f, 0, 360, Segments(s * 0.5f * pixelScale), rim);
                // Must follow the larger rim disc: it covers all but a band 0.1 s wide.
                Raylib.DrawCircleSector(c, s * 0.4f, 0, 360, Segments(s * 0.4f * pixelScale), color);
                // A dollar sign from strokes: the S as two arcs and the bar through it.
                float t = s * 0.07f;
                // Angles grow clockwise from the right because y points down. This arc leaves the
                // lower right quarter open and the next one the upper left; they meet at (0.5,
                // 0.5).
                Raylib.DrawRing(P(0.5f, 0.4f), s * 0.1f - t * 0.5f, s * 0.1f + t * 0.5f, 90, 360, 24, rim);
                Raylib.DrawRing(P(0.5f, 0.6f), s * 0.1f - t * 0.5f, s * 0.1f + t * 0.5f, -90, 180, 24, rim);
                Raylib.DrawLineEx(P(0.5f, 0.22f), P(0.5f, 0.78f), t * 0.8f, rim);
                break;
            }
        }
    }

    /// <summary>
    /// The angle is in radians and, with y down, turns clockwise; -pi / 2 points up.
    /// </summary>
    private static Vector2 Polar(float angle, float radius) => new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);

    private static void Star(Vector2 c, float outer, float inner, RlColor color)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            var tip = c + Polar(a, outer);
            // Inner corners lie 36 degrees either side of a tip, half the 72 between tips, so
            // neighbouring points share them and the ten triangles close without gaps.
            var left = c + Polar(a - MathF.PI / 5, inner);
            var right = c + Polar(a + MathF.PI / 5, inner);
            Raylib.DrawTriangle(c, tip, left, color);
            Raylib.DrawTriangle(c, right, tip, color);
        }
    }
}
