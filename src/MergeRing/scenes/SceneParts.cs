/// <summary>Small helpers the scene builders share: a mesh object, a particle effect, a material.</summary>
internal static class SceneParts
{
    public static GameObject Mesh(Runtime runtime, string name, Transform? parent, MeshShape shape, Vector3 localPosition, Vector3 scale, Material material)
    {
        var go = new GameObject(runtime, name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        return go;
    }

    /// <summary>A particle effect on an object of its own, with room for <paramref name="max"/> particles; the rest of its look is the caller's.</summary>
    public static ParticleEffect Effect(Runtime runtime, string name, Transform? parent, int max)
    {
        var go = new GameObject(runtime, name, parent);
        var fx = go.AddComponent<ParticleEffect>();
        fx.MaxParticles = max;
        return fx;
    }

    public static Material Mat(float r, float g, float b, float gloss = 0.5f, float a = 1f) => new(new Color(r, g, b, a)) { Gloss = gloss };

    public static Material Unlit(float r, float g, float b, float a = 1f) => new(new Color(r, g, b, a)) { Unlit = true, Gloss = 0 };
}
