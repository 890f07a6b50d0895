using static SceneParts;

/// <summary>The board: platform with its aim collider, launcher, aiming arrow, hammer, and the rim's spinning studs.</summary>
internal static class BoardParts
{
    public const float PLATFORM_RADIUS = 4.05f;

    /// <summary>The platform under the ring; its collider reaches far beyond the disc so the aim follows the pointer anywhere.</summary>
    public static GameObject Platform(Runtime rt)
    {
        var go = new GameObject(rt, "Platform");
        var aim = go.AddComponent<BoxCollider>();
        aim.Size = new Vector3(80, 0.3f, 80);
        aim.Center = new Vector3(0, -0.15f, 0);
        var t = go.Transform;
        Mesh(rt, "Base", t, MeshShape.Cylinder, new Vector3(0, -0.45f, 0), new Vector3(PLATFORM_RADIUS * 2 + 0.35f, 0.5f, PLATFORM_RADIUS * 2 + 0.35f), Mat(0.42f, 0.35f, 0.66f, 0.5f));
        Mesh(rt, "Disc", t, MeshShape.Cylinder, new Vector3(0, -0.12f, 0), new Vector3(PLATFORM_RADIUS * 2, 0.24f, PLATFORM_RADIUS * 2), Mat(0.74f, 0.71f, 0.88f, 0.1f));
        Mesh(rt, "Inlay", t, MeshShape.Cylinder, new Vector3(0, -0.115f, 0), new Vector3(3.4f, 0.24f, 3.4f), Mat(0.64f, 0.6f, 0.82f, 0.1f));
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 8;
            var stud = Mesh(rt, "Stud" + i, t, MeshShape.Box, new Vector3(MathF.Cos(a) * (PLATFORM_RADIUS + 0.02f), 0.04f, MathF.Sin(a) * (PLATFORM_RADIUS + 0.02f)), new Vector3(0.2f), Mat(1f, 0.8f, 0.3f, 0.9f));
            stud.Transform.LocalEulerAngles = new Vector3(45, a * MathUtil.Rad2Deg, 45);
            stud.AddComponent<TestDrag>();
        }
        return go;
    }

    /// <summary>The launcher at the centre: a pedestal with a glowing ring where the next ball rises.</summary>
    public static GameObject Launcher(Runtime rt)
    {
        var go = new GameObject(rt, "Launcher");
        var t = go.Transform;
        Mesh(rt, "Pedestal", t, MeshShape.Cylinder, new Vector3(0, -0.02f, 0), new Vector3(1.25f, 0.1f, 1.25f), Mat(0.3f, 0.27f, 0.45f, 0.6f));
        Mesh(rt, "Glow", t, MeshShape.Torus, new Vector3(0, 0.04f, 0), new Vector3(1.15f, 0.4f, 1.15f), Unlit(0.55f, 0.9f, 1f));
        return go;
    }

    /// <summary>The aiming arrow: a pivot at the launcher whose forward is the aim; the shaft starts outside the waiting ball.</summary>
    public static GameObject Arrow(Runtime rt, Vector3 at)
    {
        var go = new GameObject(rt, "Arrow");
        go.Transform.Position = at;
        var shaft = Mesh(rt, "Shaft", go.Transform, MeshShape.Arrow, new Vector3(0, 0.04f, -0.55f), new Vector3(1.9f, 1, 2.2f), Mat(1f, 0.84f, 0.3f, 0.2f));
        // The mesh points along +x; a quarter turn makes it point along the pivot's forward (-z).
        shaft.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        go.SetActive(false);
        return go;
    }

    /// <summary>The hammer booster's visual: head and handle, with its swing authored on the object.</summary>
    public static GameObject Hammer(Runtime rt)
    {
        var go = new GameObject(rt, "Hammer");
        var t = go.Transform;
        var swing = new GameObject(rt, "Swing", t);
        Mesh(rt, "Handle", swing.Transform, MeshShape.Cylinder, new Vector3(0.35f, 0.35f, 0), new Vector3(0.12f, 1f, 0.12f), Mat(0.62f, 0.42f, 0.24f, 0.3f)).Transform.LocalEulerAngles = new Vector3(0, 0, -45);
        Mesh(rt, "Head", swing.Transform, MeshShape.Box, new Vector3(0.72f, 0.72f, 0), new Vector3(0.38f, 0.62f, 0.38f), Mat(0.55f, 0.58f, 0.66f, 0.85f)).Transform.LocalEulerAngles = new Vector3(0, 0, -45);
        var anim = go.AddComponent<TweenAnimation>();
        anim.Factory = _ =>
        {
            var st = swing.Transform;
            var seq = rt.Tweens.Sequence();
            seq.Append(st.TweenLocalRotation(MathUtil.FromEulerDegrees(new Vector3(0, 0, 55)), 0.1f).SetEase(Ease.OutQuad));
            seq.Append(st.TweenLocalRotation(MathUtil.FromEulerDegrees(new Vector3(0, 0, -30)), 0.1f).SetEase(Ease.InQuad));
            seq.Append(st.TweenLocalRotation(Quaternion.Identity, 0.3f).SetEase(Ease.OutBack));
            return seq;
        };
        go.SetActive(false);
        return go;
    }
}
