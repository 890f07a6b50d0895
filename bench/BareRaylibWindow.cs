/*
 * Capture and Run are two separate processes joined only by a JSON Snapshot. Capture does the
 * engine's work ahead of time: it resolves transforms, projects labels to pixels and flattens the
 * canvases into rectangles. Run then needs nothing but Raylib calls to replay the lists in their
 * stored order, meshes first and the flat items over them. The numbers in Shape and Kind are the
 * contract between the two halves, so a change on one side needs the same change on the other.
 */
using System.Diagnostics;
using System.Text.Json;
using MergeRing.Engine;
using MergeRing.Engine.Desktop;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace MergeRing.Bench;

/// <summary>
/// A bare Raylib window that draws what the game's main scene draws, for setting the game's frame
/// figures beside the window library's own. It runs in two steps so that the game's start-up is
/// no part of the bare window's: <c>--bare-capture FILE</c> builds the main scene headless, lets it
/// reach play and writes its primitives (meshes with their transforms and colours, UI shapes and
/// texts with their screen rectangles, the camera); <c>--bare-raylib FILE --frames N</c> opens a
/// 540 × 960 window (4× multisampled unless <c>--msaa off</c>), uncapped, draws those primitives every frame with plain Raylib calls and
/// prints the same line as the game's <c>--stats</c>.
/// </summary>
public static class BareRaylibWindow
{
    /// <summary>
    /// Camera holds nine floats: position, a point ahead along the view direction, and the up
    /// vector. Colours are four floats in R, G, B, A order.
    /// </summary>
    public sealed record Snapshot(float[] Camera, float Fov, float[] Background, List<MeshItem> Meshes, List<UiItem> Ui);
    /// <summary>
    /// Shape is an index into the mesh array that Run builds; World is the matrix written out from
    /// M11 to M44, row by row.
    /// </summary>
    public sealed record MeshItem(int Shape, float[] World, float[] Color);
    /// <summary>
    /// Kind is -1 for text and otherwise an ImageShape value. X and Y are the top-left corner in
    /// pixels; W and H stay 0 for world labels, whose drawing needs only Size.
    /// </summary>
    public sealed record UiItem(int Kind, float X, float Y, float W, float H, float[] Color, float Corner, string? Text, float Size);

    public static int Capture(string path)
    {
        using var run = MainSceneRun.Start(autoplay: false);
        // The size must match the window Run opens, and is set before the frames run so that
        // layout and projection use it.
        run.Host.Runtime.Screen.Resize(540, 960);
        run.Host.RunFrames(2);
        var rt = run.Host.Runtime;
        using var current = rt.MakeCurrent();
        var cam = rt.Rendering.MainCamera!;
        var snap = new Snapshot(
            [.. V(cam.Transform.Position), .. V(cam.Transform.Position + cam.Transform.Forward), .. V(cam.Transform.Up)],
            cam.FieldOfView, C(cam.Background), new(), new());
        foreach (var m in rt.Rendering.Meshes)
        {
            if (m.Material.Color.A <= 0) continue;
            var w = m.Transform.LocalToWorld;
            snap.Meshes.Add(new MeshItem((int)m.Shape, [w.M11, w.M12, w.M13, w.M14, w.M21, w.M22, w.M23, w.M24, w.M31, w.M32, w.M33, w.M34, w.M41, w.M42, w.M43, w.M44], C(m.Material.Color)));
        }
        // Pixels covered by one world unit at distance 1. With a 60 degree field of view and a
        // height of 960 this is about 831, so a unit at distance 10 covers about 83 pixels.
        float pixelsPerUnit = rt.Screen.Height / (2f * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2));
        foreach (var label in rt.Rendering.Labels)
        {
            var s = cam.WorldToScreenPoint(label.Transform.Position);
            if (label.Text.Length == 0 || s.Z <= cam.NearClip) continue;
            float size = label.Size * Math.Abs(label.Transform.LossyScale.Y) * pixelsPerUnit / s.Z;
            // Centres the text on its point by taking a character as half the size wide: 8
            // characters at size 20 are 80 pixels, so the start moves left by 40. Y is flipped
            // because the screen point counts from the bottom.
            snap.Ui.Add(new UiItem(-1, s.X - size * label.Text.Length / 4, rt.Screen.Height - s.Y - size / 2, 0, 0, C(label.Color), 0, label.Text, size));
        }
        var graphics = new List<Graphic>();
        foreach (var canvas in rt.Ui.CanvasesInDrawOrder) canvas.GameObject.GetComponentsInChildren(graphics);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var g in graphics)
        {
            if (g.Color.A <= 0) continue;
            g.RectTransform.GetWorldCorners(corners);
            // Corners 0 and 2 lie opposite each other; Min, Max and Abs give the same rectangle
            // even when a negative scale swaps them.
            float x = Math.Min(corners[0].X, corners[2].X), y = Math.Max(corners[0].Y, corners[2].Y);
            float w = Math.Abs(corners[2].X - corners[0].X), h = Math.Abs(corners[2].Y - corners[0].Y);
            // Screen space with the origin at the top-left, as Raylib draws.
            float top = rt.Screen.Height - y;
            // Font size and corner radius are in the element's own units, and h over the rect
            // height turns them into pixels: size 40 in a rect 100 high that covers 50 pixels
            // becomes 20. Max keeps a flat rect from dividing by zero.
            snap.Ui.Add(g switch
            {
                Label l => new UiItem(-1, x, top, w, h, C(l.Color), 0, l.Text, l.FontSize * h / Math.Max(1, l.RectTransform.Rect.Height)),
                MergeRing.Engine.Image i => new UiItem((int)i.Shape, x, top, w, h, C(i.Color), i.CornerRadius * h / Math.Max(1, i.RectTransform.Rect.Height), null, 0),
                _ => new UiItem(0, x, top, w, h, C(g.Color), 0, null, 0),
            });
        }
        File.WriteAllText(path, JsonSerializer.Serialize(snap));
        Console.WriteLine($"captured {snap.Meshes.Count} meshes and {snap.Ui.Count} labels and UI graphics to {path}");
        return 0;
    }

    public static unsafe int Run(string path, int frames, bool msaa)
    {
        var snap = JsonSerializer.Deserialize<Snapshot>(File.ReadAllText(path)) ?? throw new InvalidDataException(path);
        var stats = new FrameStats();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this hint while creating the window, so it has to come before InitWindow.
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare raylib");
        Raylib.SetTargetFPS(0);
        // Generating a mesh uploads it to the GPU, which needs the open window. The order of the
        // entries gives meaning to MeshItem.Shape.
        Mesh[] meshes =
        [
            Raylib.GenMeshSphere(0.5f, 32, 32),
            Raylib.GenMeshCylinder(0.5f, 1f, 48),
            Raylib.GenMeshCube(1, 1, 1),
            Raylib.GenMeshCube(1, 0.05f, 0.4f),
            Raylib.GenMeshTorus(0.12f, 1f, 16, 64),
        ];
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D
        {
            Position = new Vector3(snap.Camera[0], snap.Camera[1], snap.Camera[2]),
            Target = new Vector3(snap.Camera[3], snap.Camera[4], snap.Camera[5]),
            Up = new Vector3(snap.Camera[6], snap.Camera[7], snap.Camera[8]),
            FovY = snap.Fov,
            Projection = CameraProjection.Perspective,
        };
        var font = Raylib.GetFontDefault();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!Raylib.WindowShouldClose() && frame < frames)
        {
            stats.FrameStarted(clock.Elapsed.TotalSeconds);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Rl(snap.Background));
            Raylib.BeginMode3D(camera);
            foreach (var m in snap.Meshes)
            {
                // One material serves all meshes, so its colour is rewritten before each draw.
                // Maps is a raw pointer, hence the unsafe method.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(m.Color);
                var w = m.World;
                var world = new Matrix4x4(w[0], w[1], w[2], w[3], w[4], w[5], w[6], w[7], w[8], w[9], w[10], w[11], w[12], w[13], w[14], w[15]);
                // The stored matrix keeps its translation in the fourth row, while Raylib expects
                // it in the fourth column.
                Raylib.DrawMesh(meshes[Math.Clamp(m.Shape, 0, meshes.Length - 1)], material, Matrix4x4.Transpose(world));
            }
            Raylib.EndMode3D();
            foreach (var u in snap.Ui)
            {
                var rect = new Rectangle(u.X, u.Y, u.W, u.H);
                var color = Rl(u.Color);
                switch (u.Kind)
                {
                    case -1:
                        if (!string.IsNullOrEmpty(u.Text)) Raylib.DrawTextEx(font, u.Text, new Vector2(u.X, u.Y), Math.Max(8, u.Size), 1, color);
                        break;
                    case (int)ImageShape.RoundedRectangle:
                        // Raylib takes roundness as a fraction of half the shorter side: a corner
                        // of 12 on a 100 by 48 box gives 24 / 48 = 0.5.
                        Raylib.DrawRectangleRounded(rect, Math.Clamp(2 * u.Corner / Math.Max(1, Math.Min(u.W, u.H)), 0, 1), 8, color);
                        break;
                    case (int)ImageShape.Circle:
                    case (int)ImageShape.Icon:
                        Raylib.DrawEllipse((int)(u.X + u.W / 2), (int)(u.Y + u.H / 2), u.W / 2, u.H / 2, color);
                        break;
                    case (int)ImageShape.Ring:
                        Raylib.DrawRing(new Vector2(u.X + u.W / 2, u.Y + u.H / 2), u.W / 2 - 8, u.W / 2, 0, 360, 48, color);
                        break;
                    default:
                        Raylib.DrawRectangleRec(rect, color);
                        break;
                }
            }
            Raylib.EndDrawing();
            frame++;
            if (frame == 1) stats.FirstFramePresented();
        }
        // The figures are closed before the teardown, which would otherwise count towards the run.
        // The meshes are then unloaded while the window's graphics context still exists.
        stats.Finish(clock.Elapsed.TotalSeconds, frame);
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        Console.WriteLine(stats.Summary());
        return 0;
    }

    private static float[] V(Vector3 v) => [v.X, v.Y, v.Z];
    private static float[] C(MergeRing.Engine.Color c) => [c.R, c.G, c.B, c.A];
    /// <summary>
    /// Channels are expected from 0 to 1, and the cast drops the fraction: 0.5 becomes 127.
    /// </summary>
    private static RlColor Rl(float[] c) => new((byte)(c[0] * 255), (byte)(c[1] * 255), (byte)(c[2] * 255), (byte)(c[3] * 255));
}
