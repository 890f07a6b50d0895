using static MergeRing.Engine.Desktop.ColorConversion;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Draws the scene's meshes with the lit shader in two runs: opaque meshes sorted by surface and
/// mesh, so the program is bound once and the surface uniforms change only between runs of equal
/// materials; then translucent meshes in the scene's own order, after every opaque one. Spheres use
/// the detail level their screen size needs. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class MeshPass : IDisposable
{
    private struct Item
    {
        public int Mesh;
        public float Gloss;
        public bool Unlit;
        public Vector4 Color;
        public Matrix4x4 World;
    }

    private const int Cylinder = 0, Box = 1, Arrow = 2, Torus = 3, FirstSphere = 4;

    // Raylib's cylinder stands on y = 0; the engine's is centred on its origin.
    private static readonly Matrix4x4 CylinderOffset = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    // Raylib's torus stands upright; the engine's lies flat on the xz plane with unit outer diameter.
    private static readonly Matrix4x4 TorusOffset = Matrix4x4.CreateRotationX(MathF.PI / 2);

    private readonly Mesh[] meshes = new Mesh[FirstSphere + SphereDetail.Levels.Length];
    private readonly LitShader shader = new();
    private Item[] opaque = new Item[64];
    private Item[] translucent = new Item[16];
    private int opaqueCount, translucentCount;
    // A cached delegate: sorting a span with it allocates nothing (an IComparer would be wrapped anew each call).
    private static readonly Comparison<Item> BySurface = static (a, b) =>
    {
        int c = a.Unlit.CompareTo(b.Unlit);
        if (c == 0) c = a.Gloss.CompareTo(b.Gloss);
        if (c == 0) c = a.Mesh.CompareTo(b.Mesh);
        return c;
    };

    public void Load()
    {
        shader.Load();
        meshes[Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 48);
        meshes[Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[Arrow] = MeshBuilder.Arrow();
        meshes[Torus] = Raylib.GenMeshTorus(0.12f, 1f, 16, 64);
        for (int i = 0; i < SphereDetail.Levels.Length; i++)
            meshes[FirstSphere + i] = Raylib.GenMeshSphere(0.5f, SphereDetail.Levels[i], SphereDetail.Levels[i]);
    }

    /// <summary>Draws every visible mesh; call inside 3D mode, whose matrices it uses.</summary>
    public void Draw(Runtime runtime, Camera cam)
    {
        Collect(runtime, cam);
        if (opaqueCount + translucentCount == 0) return;
        opaque.AsSpan(0, opaqueCount).Sort(BySurface);
        // Whatever the immediate-mode batch holds was drawn before these meshes.
        Rlgl.DrawRenderBatchActive();
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        shader.Begin();
        SetLight(runtime, cam);
        Run(opaque, opaqueCount, viewProjection);
        Run(translucent, translucentCount, viewProjection);
        Rlgl.DisableVertexArray();
        shader.End();
    }

    private void Collect(Runtime runtime, Camera cam)
    {
        opaqueCount = translucentCount = 0;
        var list = runtime.Rendering.Meshes;
        var camPosition = cam.Transform.Position;
        var camForward = cam.Transform.Forward;
        float pixelsPerUnitAtOne = runtime.Screen.Height / (2f * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2));
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var c = r.Material.Color;
            if (c.A <= 0) continue;
            var world = r.Transform.LocalToWorld;
            int mesh;
            switch (r.Shape)
            {
                case MeshShape.Cylinder: mesh = Cylinder; world = CylinderOffset * world; break;
                case MeshShape.Box: mesh = Box; break;
                case MeshShape.Arrow: mesh = Arrow; break;
                case MeshShape.Torus: mesh = Torus; world = TorusOffset * world; break;
                default: mesh = FirstSphere + SphereDetail.LevelFor(ScreenRadius(world, camPosition, camForward, pixelsPerUnitAtOne)); break;
            }
            var item = new Item { Mesh = mesh, Gloss = r.Material.Gloss, Unlit = r.Material.Unlit, Color = Normalised(c), World = world };
            if (c.A < 0.999f) Append(ref translucent, ref translucentCount, item);
            else Append(ref opaque, ref opaqueCount, item);
        }
    }

    /// <summary>The radius in pixels of a unit-diameter sphere drawn with <paramref name="world"/>.</summary>
    private static float ScreenRadius(in Matrix4x4 world, Vector3 camPosition, Vector3 camForward, float pixelsPerUnitAtOne)
    {
        float depth = Vector3.Dot(world.Translation - camPosition, camForward);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        // Closer than the near plane or behind the camera: draw it finely, it fills the view anyway.
        if (depth <= 0.01f) return float.MaxValue;
        return 0.5f * scale * pixelsPerUnitAtOne / depth;
    }

    private static void Append(ref Item[] items, ref int count, in Item item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    private void Run(Item[] items, int count, in Matrix4x4 viewProjection)
    {
        bool first = true;
        float gloss = 0;
        bool unlit = false;
        for (int i = 0; i < count; i++)
        {
            ref readonly var item = ref items[i];
            if (first || item.Gloss != gloss || item.Unlit != unlit)
            {
                shader.SetSurface(item.Gloss, item.Unlit);
                gloss = item.Gloss;
                unlit = item.Unlit;
                first = false;
            }
            shader.SetColor(item.Color);
            shader.SetTransform(item.World, viewProjection);
            // The arrow is a thin slab seen from either side; never cull it.
            if (item.Mesh == Arrow) Rlgl.DisableBackfaceCulling();
            var mesh = meshes[item.Mesh];
            Rlgl.EnableVertexArray(mesh.VaoId);
            if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            else Rlgl.DrawVertexArray(0, mesh.VertexCount);
            if (item.Mesh == Arrow) Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetLight(Runtime runtime, Camera cam)
    {
        var lights = runtime.Rendering.Lights;
        Vector3 dir = new(-0.3f, -1f, -0.4f), color = Vector3.One, ambient = new(0.35f, 0.35f, 0.4f);
        if (lights.Count > 0)
        {
            var l = lights[0];
            dir = l.Transform.Forward;
            color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            ambient = new Vector3(l.Ambient.R, l.Ambient.G, l.Ambient.B);
        }
        shader.SetLight(dir, color, ambient, cam.Transform.Position);
    }

    /// <summary>The colour as the old material path delivered it: through 8-bit channels.</summary>
    private static Vector4 Normalised(Color c)
    {
        var rl = ToRl(c);
        return new Vector4(rl.R, rl.G, rl.B, rl.A) / 255f;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        shader.Dispose();
    }
}
