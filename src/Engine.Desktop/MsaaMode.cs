namespace MergeRing.Engine.Desktop;

/// <summary>
/// Whether the window smooths edges with 4× multisampling. A software GL renderer does the
/// multisampling on the CPU at a cost of several milliseconds a frame, so <see cref="Auto"/> turns it
/// on for a GPU and off for a software renderer.
/// </summary>
public enum MsaaMode
{
    Auto,
    On,
    Off,
}
