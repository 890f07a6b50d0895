/// <summary>Small helpers the scene builders share: a mesh object, a material.</summary>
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

    public static Material Mat(float r, float g, float b, float gloss = 0.5f, float a = 1f) => new(new Color(r, g, b, a)) { Gloss = gloss };

    public static Material Unlit(float r, float g, float b, float a = 1f) => new(new Color(r, g, b, a)) { Unlit = true, Gloss = 0 };
}
