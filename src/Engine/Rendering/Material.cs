namespace MergeRing.Engine;

/// <summary>Surface look of a mesh. Materials may be shared by several renderers.</summary>
public sealed class Material : IColored
{
    public Material(Color color) => Color = color;

    public Color Color { get; set; }

    /// <summary>0 is matte, 1 is glossy.</summary>
    public float Gloss { get; set; } = 0.5f;

    /// <summary>An unlit material ignores the scene light (effects, markers).</summary>
    public bool Unlit { get; set; }

    public GameObject? Owner => null;

    public Material Clone() => new(Color) { Gloss = Gloss, Unlit = Unlit };
}
