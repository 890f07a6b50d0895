using static MergeRing.Engine.Desktop.ColorConversion;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Draws the runtime's 3D content: meshes lit by a directional light with a small shader, particle
/// effects as tiny unlit spheres and 3D labels as camera-facing text projected to the screen.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshPass meshPass = new();
    private readonly List<TextLabel3D> labelOrder = new(64);
    private readonly Comparison<TextLabel3D> farFirst;
    private Camera? sortCamera;

    public SceneRenderer()
    {
        farFirst = (a, b) =>
        {
            var cam = sortCamera!;
            float da = Vector3.Dot(a.Transform.Position - cam.Transform.Position, cam.Transform.Forward);
            float db = Vector3.Dot(b.Transform.Position - cam.Transform.Position, cam.Transform.Forward);
            return db.CompareTo(da);
        };
    }

    private readonly LabelFont labelFont = new();
    private PixelRect hidden;

    /// <summary>Writes the nearest depth over <paramref name="area"/> without touching its colour.</summary>
    private static void CloseDepth(PixelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        // The 2D projection maps z = 0 to the near end of the depth range (the window library's own
        // 2D calls draw far back, so that later ones can stack above them).
        float x0 = area.X, y0 = area.Y, x1 = area.X + area.Width, y1 = area.Y + area.Height;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(x0, y0, 0); Rlgl.Vertex3f(x0, y1, 0); Rlgl.Vertex3f(x1, y1, 0);
        Rlgl.Vertex3f(x0, y0, 0); Rlgl.Vertex3f(x1, y1, 0); Rlgl.Vertex3f(x1, y0, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Load()
    {
        meshPass.Load();
    }

    /// <summary>
    /// Draws the scene. <paramref name="hidden"/> is the part of the screen the UI will cover
    /// opaquely this frame: the depth buffer is closed there first, so the meshes and particles
    /// beneath it are not shaded, and labels wholly inside it are not drawn.
    /// </summary>
    public void Draw(Runtime runtime, PixelRect hidden)
    {
        var cam = runtime.Rendering.MainCamera;
        if (cam == null) return;
        this.hidden = hidden;
        if (hidden.Pixels > 0) CloseDepth(hidden);
        var rlCam = new Camera3D
        {
            Position = cam.Transform.Position,
            Target = cam.Transform.Position + cam.Transform.Forward,
            Up = cam.Transform.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(rlCam);
        meshPass.Draw(runtime, cam);
        DrawParticles(runtime);
        Raylib.EndMode3D();
        DrawLabels(runtime, cam);
    }

    /// <summary>Starts preparing the labels' font from the UI's font face, on a worker.</summary>
    public void PrepareLabelFont(Task<FontFace?> face) => labelFont.Prepare(face);

    private void DrawLabels(Runtime runtime, Camera cam)
    {
        labelFont.Poll();
        bool fallback = !labelFont.IsReady;
        // The font is still being rasterised: the labels appear a frame or two later.
        if (fallback && !labelFont.Unavailable) return;
        labelOrder.Clear();
        var labels = runtime.Rendering.Labels;
        for (int i = 0; i < labels.Count; i++)
            if (labels[i].Text.Length > 0 && labels[i].Color.A > 0) labelOrder.Add(labels[i]);
        sortCamera = cam;
        labelOrder.Sort(farFirst);
        float pixelsPerUnitAtOne = runtime.Screen.Height / (2f * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2));
        for (int i = 0; i < labelOrder.Count; i++)
        {
            var label = labelOrder[i];
            var screen = cam.WorldToScreenPoint(label.Transform.Position);
            if (screen.Z <= cam.NearClip) continue;
            float scale = MathF.Max(MathF.Abs(label.Transform.LossyScale.Y), 0.0001f);
            float size = label.Size * scale * pixelsPerUnitAtOne / screen.Z;
            if (size < 4) continue;
            if (fallback)
            {
                DrawWithDefaultFont(label, screen, size, runtime.Screen.Height);
                continue;
            }
            float width = labelFont.Measure(label.Text, size);
            var pos = new Vector2(screen.X - width / 2, runtime.Screen.Height - screen.Y - size / 2);
            // The outline reaches beyond the text by a fraction of its size; a size all round is ample.
            if (hidden.Contains(pos.X - size, pos.Y - size, width + 2 * size, 3 * size)) continue;
            // The outline atlas holds what eight shifted copies cover; where copies overlapped, about
            // three deep along a stroke, their alphas compounded, so the single copy is drawn denser.
            var oc = label.Outline;
            var outline = oc.A > 0 ? ToRl(oc.WithAlpha(1 - MathF.Pow(1 - oc.A, 3))) : default;
            labelFont.Draw(label.Text, pos, size, ToRl(label.Color), outline);
        }
    }

    /// <summary>Without a font file, labels use the window library's own small font, outlined by eight shifted copies.</summary>
    private static void DrawWithDefaultFont(TextLabel3D label, Vector3 screen, float size, int screenHeight)
    {
        var f = Raylib.GetFontDefault();
        float spacing = size / 12f;
        var measure = Raylib.MeasureTextEx(f, label.Text, size, spacing);
        var pos = new Vector2(screen.X - measure.X / 2, screenHeight - screen.Y - measure.Y / 2);
        if (label.Outline.A > 0)
        {
            float o = MathF.Max(1, size / 16f);
            var oc = ToRl(label.Outline);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) Raylib.DrawTextEx(f, label.Text, pos + new Vector2(dx * o, dy * o), size, spacing, oc);
        }
        Raylib.DrawTextEx(f, label.Text, pos, size, spacing, ToRl(label.Color));
    }

    private static void DrawParticles(Runtime runtime)
    {
        var effects = runtime.Rendering.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            foreach (ref readonly var p in e.Particles)
            {
                var (size, color) = e.Look(p);
                if (size <= 0 || color.A <= 0) continue;
                Raylib.DrawSphereEx(p.Position, size / 2, 6, 8, ToRl(color));
            }
        }
    }

    public void Dispose()
    {
        meshPass.Dispose();
        labelFont.Dispose();
    }
}
