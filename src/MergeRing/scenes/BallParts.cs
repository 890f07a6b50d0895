using static SceneParts;

/// <summary>
/// The balls: the colour table, the pooled ordinary ball, and the three special balls (bomb, heart,
/// cash-point ball), each recognisable at a glance.
/// </summary>
internal static class BallParts
{
    /// <summary>Ball diameter; 21 balls on the widest ring still leave a little gap between them.</summary>
    public const float DIAMETER = 0.9f;

    // The ball's root sits at ring height; the mesh rests on the platform just below it.
    private const float MESH_LIFT = DIAMETER / 2 - 0.07f;

    /// <summary>Colours of 2, 4, 8, … 4096: deep enough that white numbers read on every one.</summary>
    public static Material[] ColourTable() =>
    [
        Mat(0.94f, 0.33f, 0.33f, 0.7f),
        Mat(0.98f, 0.56f, 0.13f, 0.7f),
        Mat(0.90f, 0.72f, 0.08f, 0.7f),
        Mat(0.30f, 0.72f, 0.28f, 0.7f),
        Mat(0.13f, 0.66f, 0.70f, 0.7f),
        Mat(0.22f, 0.45f, 0.93f, 0.7f),
        Mat(0.56f, 0.35f, 0.90f, 0.75f),
        Mat(0.90f, 0.32f, 0.66f, 0.75f),
        Mat(0.58f, 0.36f, 0.20f, 0.75f),
        Mat(0.14f, 0.24f, 0.56f, 0.8f),
        Mat(0.74f, 0.12f, 0.20f, 0.8f),
        Mat(0.22f, 0.22f, 0.28f, 0.85f),
    ];

    /// <summary>The pooled ordinary ball: collider on the root (a tapped ball is known by its parent), "Mesh" and "Label" children.</summary>
    public static Prefab Ball() => new("Sph", (rt, parent) =>
    {
        var go = new GameObject(rt, "Sph", parent);
        var collider = go.AddComponent<SphereCollider>();
        collider.Center = new Vector3(0, MESH_LIFT, 0);
        collider.Radius = DIAMETER / 2;
        Mesh(rt, "Mesh", go.Transform, MeshShape.Sphere, new Vector3(0, MESH_LIFT, 0), new Vector3(DIAMETER), Mat(1, 1, 1, 0.7f));
        NumberLabel(rt, go.Transform, MESH_LIFT, DIAMETER / 2);
        go.AddComponent<SphereItem>();
        return go;
    });

    /// <summary>The number, on the side of the ball that faces the camera, white with a dark rim.</summary>
    private static TextLabel3D NumberLabel(Runtime rt, Transform ball, float centreY, float radius)
    {
        var go = new GameObject(rt, "Label", ball);
        go.Transform.LocalPosition = new Vector3(0, centreY, 0) + CameraRig.TowardCamera * radius;
        var label = go.AddComponent<TextLabel3D>();
        label.Color = Color.White;
        label.Outline = new Color(0.08f, 0.06f, 0.12f, 0.85f);
        return label;
    }

    /// <summary>The bomb: a black ball with a cap, a fuse and a spark that fizzes.</summary>
    public static GameObject Bomb(Runtime rt)
    {
        var go = Special(rt, "Bomb", Data.SphType.Bomb, 0f, 0.84f, Mat(0.1f, 0.1f, 0.12f, 0.9f));
        var t = go.Transform;
        Mesh(rt, "Cap", t, MeshShape.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(0.3f, 0.12f, 0.3f), Mat(0.45f, 0.45f, 0.5f, 0.8f));
        var fuse = Mesh(rt, "Fuse", t, MeshShape.Cylinder, new Vector3(0.06f, 0.56f, 0), new Vector3(0.06f, 0.22f, 0.06f), Mat(0.76f, 0.6f, 0.36f, 0.2f));
        fuse.Transform.LocalEulerAngles = new Vector3(0, 0, -25);
        Mesh(rt, "Spark", t, MeshShape.Sphere, new Vector3(0.12f, 0.68f, 0), new Vector3(0.14f), Unlit(1f, 0.82f, 0.25f));
        var fx = Effect(rt, "Sparks", t, 40);
        fx.Transform.LocalPosition = new Vector3(0.12f, 0.7f, 0);
        fx.Burst = 2;
        fx.Rate = 28;
        fx.Duration = 1;
        fx.Looping = true;
        fx.Shape = EmitShape.Hemisphere;
        fx.SpeedMin = 0.4f;
        fx.SpeedMax = 1.2f;
        fx.Gravity = 1.5f;
        fx.LifetimeMin = 0.2f;
        fx.LifetimeMax = 0.45f;
        fx.StartSize = 0.07f;
        fx.EndSize = 0.01f;
        fx.StartColor = new Color(1f, 0.9f, 0.4f);
        fx.EndColor = new Color(1f, 0.35f, 0.1f, 0);
        fx.PlayOnAwake = true;
        return go;
    }

    /// <summary>The heart: a rose ball with a white heart on its face.</summary>
    public static GameObject Heart(Runtime rt)
    {
        var go = Special(rt, "Heart", Data.SphType.Heart, 0.12f, 0.86f, Mat(0.96f, 0.3f, 0.5f, 0.8f));
        // A heart glyph laid on the ball's camera-facing side: two lobes and a point.
        var glyph = new GameObject(rt, "Glyph", go.Transform);
        glyph.Transform.LocalPosition = new Vector3(0, 0.12f, 0) + CameraRig.TowardCamera * 0.4f;
        glyph.Transform.Rotation = CameraRig.FacingCamera;
        var white = Unlit(1f, 0.97f, 0.98f);
        Mesh(rt, "LobeL", glyph.Transform, MeshShape.Sphere, new Vector3(-0.075f, 0.055f, 0), new Vector3(0.2f, 0.2f, 0.05f), white);
        Mesh(rt, "LobeR", glyph.Transform, MeshShape.Sphere, new Vector3(0.075f, 0.055f, 0), new Vector3(0.2f, 0.2f, 0.05f), white);
        var point = Mesh(rt, "Point", glyph.Transform, MeshShape.Box, new Vector3(0, -0.035f, 0), new Vector3(0.19f, 0.19f, 0.04f), white);
        point.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        return go;
    }

    /// <summary>The cash-point ball: a gold ball carrying a dollar sign.</summary>
    public static GameObject CashPoint(Runtime rt)
    {
        var go = Special(rt, "PPSph", Data.SphType.PPSph, MESH_LIFT, DIAMETER, Mat(0.98f, 0.78f, 0.2f, 0.95f));
        Mesh(rt, "Band", go.Transform, MeshShape.Torus, new Vector3(0, MESH_LIFT, 0), new Vector3(0.98f), Mat(0.2f, 0.62f, 0.3f, 0.6f));
        var label = NumberLabel(rt, go.Transform, MESH_LIFT, DIAMETER / 2);
        label.Text = "$";
        label.Size = 0.5f;
        label.Outline = new Color(0.08f, 0.35f, 0.12f, 0.95f);
        label.GameObject.Name = "Sign";
        return go;
    }

    private static GameObject Special(Runtime rt, string name, Data.SphType kind, float meshY, float diameter, Material material)
    {
        var go = new GameObject(rt, name);
        var collider = go.AddComponent<SphereCollider>();
        collider.Center = new Vector3(0, meshY, 0);
        collider.Radius = diameter / 2;
        Mesh(rt, "Mesh", go.Transform, MeshShape.Sphere, new Vector3(0, meshY, 0), new Vector3(diameter), material);
        var sph = go.AddComponent<SphereItem>();
        sph.currentSphType = kind;
        go.SetActive(false);
        return go;
    }
}
