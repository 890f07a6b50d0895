namespace MergeRing.Engine.Desktop;

/// <summary>Draws the UI canvases over the 3D scene. The desktop host calls it once per frame after the scene.</summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Loads fonts and textures; called once the window exists.</summary>
    public void Load() { }

    /// <summary>Draws every canvas of the runtime in tree order.</summary>
    public void Draw(Runtime runtime) { }

    public void Dispose() { }
}
