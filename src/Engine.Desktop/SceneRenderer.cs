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
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (unlit > 0.5) { finalColor = colDiffuse; return; }
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), mix(8.0, 64.0, gloss)) * gloss;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
            vec3 color = base * (ambient + lightColor * diffuse) + lightColor * specular + rim;
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    private readonly Mesh[] meshes = new Mesh[5];
    private RlMaterial material;
    private Shader shader;
    private int locLightDir, locLightColor, locAmbient, locViewPos, locGloss, locUnlit;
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
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locGloss = Raylib.GetShaderLocation(shader, "gloss");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 32, 32);
        meshes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 48);
        meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshShape.Arrow] = MeshBuilder.Arrow();
        meshes[(int)MeshShape.Torus] = Raylib.GenMeshTorus(0.12f, 1f, 16, 64);
    }

    // Raylib's cylinder stands on y = 0; the engine's is centred on its origin.
    private static readonly Matrix4x4 CylinderOffset = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    // Raylib's torus stands upright; the engine's lies flat on the xz plane with unit outer diameter.
    private static readonly Matrix4x4 TorusOffset = Matrix4x4.CreateRotationX(MathF.PI / 2);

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
        SetLight(runtime, cam);
        Raylib.BeginMode3D(rlCam);
        DrawMeshes(runtime, transparent: false);
        DrawMeshes(runtime, transparent: true);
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
        foreach (var l in runtime.Rendering.Labels)
            if (l.Text.Length > 0 && l.Color.A > 0) labelOrder.Add(l);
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
        Raylib.SetShaderValue(shader, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
    }

    private void DrawMeshes(Runtime runtime, bool transparent)
    {
        foreach (var r in runtime.Rendering.Meshes)
        {
            var c = r.Material.Color;
            if (c.A <= 0 || (c.A < 0.999f) != transparent) continue;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
            Raylib.SetShaderValue(shader, locGloss, r.Material.Gloss, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locUnlit, r.Material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            var world = r.Shape switch
            {
                MeshShape.Cylinder => CylinderOffset * r.Transform.LocalToWorld,
                MeshShape.Torus => TorusOffset * r.Transform.LocalToWorld,
                _ => r.Transform.LocalToWorld,
            };
            // The arrow is a thin slab seen from either side; never cull it.
            if (r.Shape == MeshShape.Arrow) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(meshes[(int)r.Shape], material, Matrix4x4.Transpose(world));
            if (r.Shape == MeshShape.Arrow) Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawParticles(Runtime runtime)
    {
        foreach (var e in runtime.Rendering.Effects)
        {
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
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        if (ownLabelFont) Raylib.UnloadFont(labelFont);
        Raylib.UnloadShader(shader);
    }
}
