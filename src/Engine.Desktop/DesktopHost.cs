using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Runs a runtime in a native window: polls input into the engine, steps one frame, draws the lit
/// 3D scene with the UI on top, mirrors sound and writes screenshots. The game never learns that a
/// window exists; everything it sees goes through the runtime.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly SceneRenderer scene = new();
    private readonly UiRenderer ui = new();
    private readonly AudioDevice audio;
    private readonly Stopwatch clock = new();
    private bool focused = true;
    private bool firstStepTaken;
    private QuickClickWatch? quickClicks;
    private bool buttonWasDown;
    private const int WarmFrames = 60;
    private const float FirstFrameSeconds = 1f / 60f;

    private readonly TaskCompletionSource<FontFace?> font = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Func<Runtime>? openRuntime;
    // The connection that found the display reachable, open until the window is.
    private IntPtr heldDisplay;
    private Runtime? runtime;
    private bool soundDevice;
    private string? rememberFailure;

    public DesktopHost(Runtime runtime, DesktopOptions options) : this(options)
    {
        AttachRuntime(runtime);
        // The font file is large: read and parse it once, on a worker, for the UI and the 3D labels alike.
        Task.Run(LoadFont);
    }

    /// <summary>
    /// A host whose runtime is made by <paramref name="openRuntime"/> on a worker while the window
    /// opens (<see cref="Open"/>), so that neither waits for the other; an exception from it is
    /// rethrown by <see cref="Open"/> ahead of any window failure.
    /// </summary>
    public DesktopHost(Func<Runtime> openRuntime, DesktopOptions options) : this(options) => this.openRuntime = openRuntime;

    private DesktopHost(DesktopOptions options)
    {
        this.options = options;
        Stats = new FrameStats(options.RecordFrameTimes);
        audio = new AudioDevice();
    }

    private void AttachRuntime(Runtime made)
    {
        runtime = made;
        audio.Log = made.Log;
    }

    private void LoadFont()
    {
        try { font.TrySetResult(FontFace.LoadFirstIn(Runtime.Ui.FontDirectory, Runtime.Log)); }
        catch (Exception e) { font.TrySetException(e); }
    }

    /// <summary>The runtime the window shows; with a runtime made while opening, available once <see cref="Open"/> has returned.</summary>
    public Runtime Runtime => runtime ?? throw new InvalidOperationException("the runtime is made while the window opens: call Open first");

    /// <summary>Frame statistics of the last run.</summary>
    public FrameStats Stats { get; }

    private const string NoWindow = "cannot open a window: no display could be reached (play in a desktop session, or under xvfb-run on a machine without one).";

    /// <summary>
    /// Throws <see cref="WindowUnavailableException"/> when there is no display to open a window on,
    /// which the window library does not survive. <see cref="Open"/> checks first, and keeps the
    /// checking connection open until the window is (see <see cref="QuickClickWatch.DisplayReachable"/>).
    /// </summary>
    private void EnsureDisplay()
    {
        // Without a display the window library crashes the process instead of failing.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException(NoWindow);
        if (!QuickClickWatch.DisplayReachable(out heldDisplay))
            throw new WindowUnavailableException($"cannot open a window: the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer (is its X server running?).");
    }

    /// <summary>
    /// Opens the window and the sound device; call before <see cref="Run"/>. The game's own start-up
    /// (<paramref name="whileOpening"/>, e.g. building the first scene), followed by the first
    /// frame's step, runs meanwhile on a worker with the runtime current there; nothing else touches
    /// the runtime until it has finished, and an exception from it is rethrown here.
    /// </summary>
    public void Open(Action? whileOpening = null)
    {
        var made = openRuntime;
        openRuntime = null;
        Exception? windowFailure = null;
        if (made == null)
        {
            // Without a display the window library crashes the process: nothing starts before this check.
            EnsureDisplay();
        }
        var building = whileOpening == null && made == null ? null : Task.Factory.StartNew(() =>
        {
            if (made != null)
            {
                AttachRuntime(made());
                _ = Task.Run(LoadFont);
            }
            if (whileOpening == null) return;
            using var current = Runtime.MakeCurrent();
            UseLoadedFont();
            whileOpening();
            // The first frame's step too (components start, the scene settles): it needs no window,
            // and no input exists before the window does.
            Runtime.Step(FirstFrameSeconds);
            firstStepTaken = true;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            if (made != null) EnsureDisplay();
            OpenDevices();
        }
        catch (Exception e) { windowFailure = e; }
        // Never leave the build running against a runtime that may be torn down next.
        Exception? buildFailure = null;
        try { building?.Wait(); }
        catch (AggregateException e) { buildFailure = e.InnerException ?? e; }
        // A runtime that could not be made (bad settings) is the first thing to tell, as when it was made before the window.
        var failure = made != null ? buildFailure ?? windowFailure : windowFailure ?? buildFailure;
        if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
        Runtime.Log.Info($"Renderer: {Renderer ?? "unknown"}, multisampling {(Multisampled ? "on" : "off")}");
        if (!soundDevice) Runtime.Log.Info("No sound device; playing silently.");
        if (rememberFailure != null) Runtime.Log.Debug(rememberFailure);
        if (whileOpening == null) UseLoadedFont();
        Runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void UseLoadedFont()
    {
        if (!Runtime.Ui.HasFont && font.Task.Result is { } face) Runtime.Ui.Font = face;
    }

    private void OpenDevices()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try { OpenWindow(); }
        finally { QuickClickWatch.Release(ref heldDisplay); }
        quickClicks = QuickClickWatch.TryOpen();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps > 0 ? options.TargetFps : 0);
        scene.Load();
        scene.PrepareLabelFont(font.Task);
        ui.Load(Multisampled);
        soundDevice = audio.Open();
    }

    /// <summary>The GL renderer the window draws with, once open (null when GL does not say).</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether the window multisamples its edges, once open.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>
    /// Multisampling is chosen when the window is created, but the renderer is known only once it
    /// exists. On auto the window opens as the renderer remembered from the last run suggests
    /// (<see cref="DesktopOptions.RendererFile"/>), or hidden without multisampling when none is;
    /// once GL names its renderer, a wrong guess opens the window again the right way.
    /// </summary>
    private void OpenWindow()
    {
        const ConfigFlags Flags = ConfigFlags.ResizableWindow;
        if (options.Msaa != MsaaMode.Auto)
        {
            Multisampled = options.Msaa == MsaaMode.On;
            Raylib.SetConfigFlags(Multisampled ? Flags | ConfigFlags.Msaa4xHint : Flags);
            InitWindow();
            Renderer = GlRenderer.Query();
        }
        else
        {
            string? remembered = RememberedRenderer();
            bool guess = remembered != null && !GlRenderer.IsSoftware(remembered);
            Raylib.SetConfigFlags(guess ? Flags | ConfigFlags.Msaa4xHint : Flags | ConfigFlags.HiddenWindow);
            InitWindow();
            Renderer = GlRenderer.Query();
            Multisampled = !GlRenderer.IsSoftware(Renderer);
            if (Multisampled != guess)
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(Multisampled ? Flags | ConfigFlags.Msaa4xHint : Flags);
                InitWindow();
            }
            else if (!guess) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (Renderer != remembered) Remember(Renderer);
        }
    }

    private string? RememberedRenderer()
    {
        if (options.RendererFile == null) return null;
        try { return File.Exists(options.RendererFile) ? File.ReadAllText(options.RendererFile).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private void Remember(string? renderer)
    {
        if (options.RendererFile == null || renderer == null) return;
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(options.RendererFile)) is { } dir) Directory.CreateDirectory(dir);
            File.WriteAllText(options.RendererFile, renderer + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a guess for the next start is lost.
            rememberFailure = $"Could not remember the renderer in {options.RendererFile}: {e.Message}";
        }
    }

    private void InitWindow()
    {
        Raylib.InitWindow(options.Width, options.Height, options.Title ?? runtime?.App.ProductName ?? "");
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException(NoWindow);
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        long frames = 0;
        clock.Restart();
        double last = 0;
        int fps = Runtime.Time.TargetFrameRate;
        while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
        {
            if (options.TargetFps > 0 && Runtime.Time.TargetFrameRate != fps)
            {
                fps = Runtime.Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, fps));
            }
            double now = clock.Elapsed.TotalSeconds;
            Stats.FrameStarted(now);
            // A long stall (window drag, debugger) must not fling the game forward.
            float dt = frames == 0 ? FirstFrameSeconds
                : options.FixedStepSeconds > 0 ? options.FixedStepSeconds
                : (float)Math.Min(now - last, 0.1);
            last = now;

            PollInput();
            // The first frame's step ran while the window opened; its input comes with the next.
            if (frames > 0 || !firstStepTaken) Runtime.Step(dt);
            frames++;
            bool lastFrame = options.Frames > 0 && frames >= options.Frames;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            Draw(lastFrame ? options.ScreenshotPath : null);
            audio.Sync(Runtime);
            if (Runtime.Rumble.TryTake(out var rumble))
                Raylib.SetGamepadVibration(0, rumble.LowMotor, rumble.HighMotor, rumble.Seconds);
            // The first frames build atlases and load sounds; steady drawing is what the figure is for.
            if (frames > WarmFrames && !lastFrame) Stats.DrawAllocated(GC.GetAllocatedBytesForCurrentThread() - allocated);
            if (frames == 1)
            {
                Stats.FirstFramePresented();
                options.AfterFirstFrame?.Invoke();
            }
            if (lastFrame) break;
        }
        Stats.Finish(clock.Elapsed.TotalSeconds, frames);
    }

    /// <summary>
    /// Draws the runtime's frame as it stands, without stepping it or reading the window's input:
    /// for a caller that steps the runtime itself, frame by frame (a scenario played in the window).
    /// With <paramref name="screenshot"/> the frame is saved there as a PNG too. Call after <see cref="Open"/>.
    /// </summary>
    public void Present(string? screenshot = null) => Draw(screenshot);

    /// <summary>True once the person has asked the window to close.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    private void PollInput()
    {
        var input = Runtime.Input;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Runtime.Screen.Width || h != Runtime.Screen.Height) Runtime.Screen.Resize(w, h);

        var mouse = Raylib.GetMousePosition();
        var p = new Vector2(mouse.X, h - mouse.Y);
        if (Raylib.GetTouchPointCount() > 0)
        {
            var touch = Raylib.GetTouchPosition(0);
            p = new Vector2(touch.X, h - touch.Y);
        }
        // A quick tap can press and release within one frame: both edges are reported. The window
        // library sees no change at all then, so the raw clicks tell that one happened.
        input.MovePointer(p);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        int quick = quickClicks?.TakeClicks() ?? 0;
        if (pressed) input.PressPointer(p);
        if (released) input.ReleasePointer(p);
        if (quick > 0 && !pressed && !released && !down && !buttonWasDown && Raylib.IsWindowFocused()
            && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < w && mouse.Y < h)
        {
            input.PressPointer(p);
            input.ReleasePointer(p);
        }
        buttonWasDown = down;

        foreach (var (native, key) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(native) || Raylib.IsKeyPressedRepeat(native)) input.PressKey(key);
            else if (Raylib.IsKeyReleased(native)) input.ReleaseKey(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) input.Type((char)c);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            string? clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.Paste(clip);
        }

        Runtime.Rumble.PadConnected = Raylib.IsGamepadAvailable(0);

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Runtime.SetFocus(nowFocused);
        }
    }

    private void Draw(string? finalScreenshot)
    {
        var cam = Runtime.Rendering.MainCamera;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ColorConversion.ToRl(cam?.Background ?? Color.Black));
        var hidden = ui.Prepare(Runtime);
        scene.Draw(Runtime, hidden);
        ui.Draw();
        string? requested = Runtime.PendingScreenshot;
        // Batched 2D and immediate-mode drawing reaches the framebuffer only when flushed.
        if (requested != null || finalScreenshot != null) Rlgl.DrawRenderBatchActive();
        if (requested != null)
        {
            Save(Path.IsPathRooted(requested) ? requested : Path.Combine(options.ScreenshotFolder, requested));
            Runtime.ScreenshotTaken();
        }
        if (finalScreenshot != null) Save(finalScreenshot);
        Raylib.EndDrawing();
    }

    private void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Runtime.Log.Info($"Screenshot saved to {path}");
        else Runtime.Log.Error($"Could not save screenshot to {path}");
    }

    public void Dispose()
    {
        QuickClickWatch.Release(ref heldDisplay);
        quickClicks?.Dispose();
        audio.Dispose();
        ui.Dispose();
        scene.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
