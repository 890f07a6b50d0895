namespace MergeRing.Engine;

public enum MeshShape
{
    /// <summary>Unit-diameter sphere.</summary>
    Sphere,

    /// <summary>Unit-diameter cylinder of unit height along y.</summary>
    Cylinder,

    /// <summary>Unit cube.</summary>
    Box,

    /// <summary>A flat arrow on the xz plane pointing along +x, unit long.</summary>
    Arrow,

    /// <summary>A flat ring (torus) of unit diameter on the xz plane.</summary>
    Torus,
}

/// <summary>Draws a built-in mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component, IColored
{

    public MeshShape Shape { get; set; } = MeshShape.Sphere;
    public Material Material { get; set; } = new(Color.White);

    /// <summary>The colour of this renderer's material (the material is not shared once set through here).</summary>
    public Color Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    public GameObject? Owner => GameObject;

    internal override void EngineEnable() => Runtime.Rendering.Add(this);
    internal override void EngineDisable() => Runtime.Rendering.Remove(this);
}
