namespace MergeRing.Engine;

/// <summary>
/// Runs a runtime with no window, no sound device and no native library: a manual clock advances a
/// fixed step per frame and input is scripted. With a fixed seed a run is deterministic. Tests,
/// benchmarks, the scenario runner and simulations use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions options, float frameStep = 1f / 60f)
    {
        Runtime = new Runtime(options);
        FrameStep = frameStep;
    }

    public Runtime Runtime { get; }

    /// <summary>Seconds the clock advances per frame.</summary>
    public float FrameStep { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Runtime.Step(FrameStep);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        RunFrames(Math.Max(0, frames));
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass;
    /// returns whether it held. Network answers arrive in real time, so with <paramref name="realTimeout"/>
    /// it also waits for them, pausing briefly between frames while an answer is outstanding.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, TimeSpan? realTimeout = null)
    {
        var deadline = realTimeout.HasValue ? DateTime.UtcNow + realTimeout.Value : (DateTime?)null;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (deadline.HasValue)
            {
                if (DateTime.UtcNow > deadline.Value) return false;
                // A pause of at most a millisecond, cut short by the answer it waits for.
                var web = Runtime.Web;
                var dispatcher = Runtime.Dispatcher;
                if (web.InFlight > 0 && dispatcher.Pending == 0) dispatcher.WaitUntil(() => dispatcher.Pending > 0 || web.InFlight == 0, 1);
            }
            Step();
        }
        return condition();
    }

    /// <summary>Waits in real time, without stepping, until in-flight web answers are queued for the main thread.</summary>
    public bool WaitForNetwork(TimeSpan timeout)
    {
        var web = Runtime.Web;
        var dispatcher = Runtime.Dispatcher;
        // Woken as each answer is queued rather than after a fixed sleep: a loopback answer takes far less than one.
        return web.InFlight <= dispatcher.Pending
            || dispatcher.WaitUntil(() => web.InFlight <= dispatcher.Pending, (int)Math.Min(timeout.TotalMilliseconds, int.MaxValue));
    }

    // ---- scripted input ----

    /// <summary>Presses the pointer at a screen point (origin bottom-left) and runs a frame.</summary>
    public void PointerDown(Vector2 screen)
    {
        Runtime.Input.PressPointer(screen);
        Step();
    }

    /// <summary>Moves the held pointer to a screen point and runs a frame.</summary>
    public void PointerMove(Vector2 screen)
    {
        Runtime.Input.MovePointer(screen);
        Step();
    }

    public void PointerUp(Vector2 screen)
    {
        Runtime.Input.ReleasePointer(screen);
        Step();
    }

    /// <summary>A press and release at one point, a frame each.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, (float)i / steps));
        PointerUp(to);
    }

    public void PressKey(Key key)
    {
        Runtime.Input.PressKey(key);
        Step();
        Runtime.Input.ReleaseKey(key);
    }

    public void Type(string text)
    {
        foreach (char c in text) Runtime.Input.Type(c);
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
