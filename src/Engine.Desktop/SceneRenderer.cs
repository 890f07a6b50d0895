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
    private readonly List<TextLabel3D> labelOrder = new();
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

    private Font labelFont;
    private bool ownLabelFont;

    public void Load()
    {
        LoadLabelFont();
        meshPass.Load();
    }

    public void Draw(Runtime runtime)
    {
        var cam = runtime.Rendering.MainCamera;
        if (cam == null) return;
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

    /// <summary>
    /// Ball numbers and other 3D labels use the bundled font at a large size with smooth filtering, so
    /// they stay crisp when scaled; Latin text only, which is all the scene's labels carry.
    /// </summary>
    private void LoadLabelFont()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string? file = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault() : null;
        if (file == null)
        {
            labelFont = Raylib.GetFontDefault();
            return;
        }
        var codepoints = Enumerable.Range(32, 95).ToArray();
        labelFont = Raylib.LoadFontEx(file, 112, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref labelFont.Texture);
        Raylib.SetTextureFilter(labelFont.Texture, TextureFilter.Trilinear);
        ownLabelFont = true;
    }

    private void DrawLabels(Runtime runtime, Camera cam)
    {
        labelOrder.Clear();
        var labels = runtime.Rendering.Labels;
        for (int i = 0; i < labels.Count; i++)
            if (labels[i].Text.Length > 0 && labels[i].Color.A > 0) labelOrder.Add(labels[i]);
        sortCamera = cam;
        labelOrder.Sort(farFirst);
        float pixelsPerUnitAtOne = runtime.Screen.Height / (2f * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2));
        var f = labelFont;
        foreach (var label in labelOrder)
        {
            var screen = cam.WorldToScreenPoint(label.Transform.Position);
            if (screen.Z <= cam.NearClip) continue;
            float scale = MathF.Max(MathF.Abs(label.Transform.LossyScale.Y), 0.0001f);
            float size = label.Size * scale * pixelsPerUnitAtOne / screen.Z;
            if (size < 4) continue;
            float spacing = ownLabelFont ? 0 : size / 12f;
            var measure = Raylib.MeasureTextEx(f, label.Text, size, spacing);
            var pos = new Vector2(screen.X - measure.X / 2, runtime.Screen.Height - screen.Y - measure.Y / 2);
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
        if (ownLabelFont) Raylib.UnloadFont(labelFont);
    }
}
