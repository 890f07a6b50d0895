namespace MergeRing.Engine;

/// <summary>A directional light shining along its object's forward (-z), with an ambient term.</summary>
public sealed class Light : Component
{

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    internal override void EngineEnable() => Runtime.Rendering.Add(this);
    internal override void EngineDisable() => Runtime.Rendering.Remove(this);
}
