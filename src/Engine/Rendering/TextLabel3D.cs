namespace MergeRing.Engine;

/// <summary>Text drawn at a point of the 3D scene, facing the camera.</summary>
public sealed class TextLabel3D : Component, IColored
{

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line of text in world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Colour of the outline drawn around each glyph; transparent for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    public GameObject? Owner => GameObject;

    internal override void EngineEnable() => Runtime.Rendering.Add(this);
    internal override void EngineDisable() => Runtime.Rendering.Remove(this);
}
