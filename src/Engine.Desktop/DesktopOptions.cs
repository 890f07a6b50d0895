namespace MergeRing.Engine.Desktop;

/// <summary>How the desktop host opens its window and how long it runs.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window title; the product's name when not set.</summary>
    public string? Title { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Frames per second to aim for; 0 runs uncapped.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Save the last frame to this PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Folder for screenshots requested while playing (the capture key).</summary>
    public string ScreenshotFolder { get; init; } = ".";

    /// <summary>Edge smoothing; auto decides by the GL renderer once the window exists.</summary>
    public MsaaMode Msaa { get; init; } = MsaaMode.Auto;

    /// <summary>
    /// Where the GL renderer's name is kept between runs, so that on auto the next window opens the
    /// right way at once instead of being opened twice on a GPU; null remembers nothing.
    /// </summary>
    public string? RendererFile { get; init; }

    /// <summary>
    /// Keep every frame's time and drawing allocation for <see cref="DesktopHost.Stats"/>'s
    /// percentiles. Off, only the start-up time and the frame count are kept, so an hour of play
    /// does not grow a list of timings nobody reads.
    /// </summary>
    public bool RecordFrameTimes { get; init; }

    /// <summary>
    /// Step the game by exactly this many seconds each frame instead of the time the frame took
    /// (0: the frame's own time). A recording of play sets it to the headless runner's step, so
    /// what was recorded replays frame for frame; a machine that cannot hold the frame rate then
    /// plays slower than real time instead of in coarser steps.
    /// </summary>
    public float FixedStepSeconds { get; init; }

    /// <summary>
    /// Runs on the main thread right after the first frame is presented: work the game needs soon
    /// but not for its first picture (starting embedded servers) waits for it.
    /// </summary>
    public Action? AfterFirstFrame { get; init; }
}
