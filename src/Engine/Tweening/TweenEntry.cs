namespace MergeRing.Engine;

/// <summary>
/// The pooled state of one tween, reached by callers only through a <see cref="Tween"/> handle.
/// An entry plays when started, waits its delay, captures its start value on its first played
/// frame and, with auto-kill on (the default), ends and is removed once complete. An entry whose
/// target object is destroyed ends quietly: no further writes and no completion callback. Once
/// its manager and its sequence (if any) are done with it, it goes back to the pool and its
/// <see cref="Version"/> moves on, so every handle to its earlier life goes inert.
/// </summary>
internal abstract class TweenEntry
{
    private Action? onComplete;
    private Action? onStart;
    private Action? onUpdate;
    private Action? onKill;
    private double elapsed;
    private bool startFired;
    private bool completeFired;

    // A completion callback with a state object: the caller's delegate, its state, and a static
    // function that calls one with the other, so a callback that needs a value captures nothing.
    private Delegate? completeWith;
    private object? completeState;
    private int completeNumber;
    private Action<Delegate, object, int>? completeCall;

    /// <summary>Moves on each time the entry is recycled; a handle holds the version it was given.</summary>
    internal int Version;

    /// <summary>True while the manager's lists hold the entry.</summary>
    internal bool Listed;

    /// <summary>True once whoever owns the entry (its manager's caller or its sequence) is done with it.</summary>
    internal bool Released;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool AutoKill { get; private set; } = true;

    /// <summary>True when the tween advances with unscaled (real) time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>The object whose destruction ends this tween.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>An optional id for finding and killing groups of tweens.</summary>
    public object? Id { get; private set; }

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete => completeFired;
    internal bool InSequence { get; set; }
    internal bool ValuesCaptured { get; private set; }

    /// <summary>Delay plus every loop; infinite loops count once.</summary>
    public float TotalLength => Delay + Duration * (Loops < 0 ? 1 : Math.Max(1, Loops));

    /// <summary>Time since the tween started, delay included.</summary>
    public float Elapsed => (float)elapsed;

    public void SetEase(Ease ease) => Ease = ease;
    public void SetDelay(float seconds) => Delay = Math.Max(0, seconds);
    public void SetLoops(int loops, LoopType type) { Loops = loops == 0 ? 1 : loops; LoopType = type; }
    public void SetAutoKill(bool autoKill) => AutoKill = autoKill;
    public void SetUpdate(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;
    public void SetTarget(GameObject? target) => Target = target;
    public void SetId(object? id) => Id = id;
    public void OnComplete(Action? action)
    {
        onComplete = action;
        completeWith = null;
        completeState = null;
        completeCall = null;
    }

    public void OnComplete<T>(Action<T> action, T state) where T : class
    {
        onComplete = null;
        completeWith = action;
        completeState = state;
        completeCall = static (d, s, _) => ((Action<T>)d)((T)s);
    }

    public void OnComplete<T>(Action<T, int> action, T state, int number) where T : class
    {
        onComplete = null;
        completeWith = action;
        completeState = state;
        completeNumber = number;
        completeCall = static (d, s, n) => ((Action<T, int>)d)((T)s, n);
    }
    public void OnStart(Action? action) => onStart = action;
    public void OnUpdate(Action? action) => onUpdate = action;
    public void OnKill(Action? action) => onKill = action;

    /// <summary>Makes the entry as new for its next life; the version moves on so old handles go inert.</summary>
    internal void Recycle()
    {
        Version++;
        onComplete = onStart = onUpdate = onKill = null;
        completeWith = null;
        completeState = null;
        completeCall = null;
        elapsed = 0;
        startFired = completeFired = false;
        Duration = 0;
        Delay = 0;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        AutoKill = true;
        IgnoreTimeScale = false;
        Target = null;
        Id = null;
        IsActive = true;
        IsPlaying = true;
        InSequence = false;
        ValuesCaptured = false;
        Listed = false;
        Released = false;
        Clear();
    }

    /// <summary>Lets go of what the kind of entry holds (targets, accessors, child entries).</summary>
    protected abstract void Clear();

    /// <summary>
    /// Turns the tween around: the value given at creation becomes the start, the current value the
    /// end, and the start value is applied at once.
    /// </summary>
    public void From()
    {
        SwapForFrom();
        ValuesCaptured = true;
        Apply(0);
    }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (IsActive) IsPlaying = true;
    }

    /// <summary>Plays again from the start, keeping the values captured on the first run.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        elapsed = includeDelay ? 0 : Delay;
        startFired = false;
        completeFired = false;
        IsPlaying = true;
        if (ValuesCaptured) Apply(0);
        ResetChildren();
    }

    /// <summary>Goes back to the start and pauses.</summary>
    public void Rewind()
    {
        if (!IsActive) return;
        elapsed = 0;
        startFired = false;
        completeFired = false;
        IsPlaying = false;
        if (ValuesCaptured) Apply(0);
        ResetChildren();
    }

    /// <summary>Jumps to the end, firing the completion callback; infinite loops jump to the end of one loop.</summary>
    public void Complete()
    {
        if (!IsActive || completeFired) return;
        Render(TotalLength);
        if (!completeFired) Finish();
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        IsActive = false;
        IsPlaying = false;
        var kill = onKill;
        onKill = null;
        kill?.Invoke();
    }

    internal void ResetPlayback()
    {
        startFired = false;
        completeFired = false;
    }

    /// <summary>Kills quietly because the target went away.</summary>
    internal void Abandon()
    {
        IsActive = false;
        IsPlaying = false;
        onComplete = null;
        completeWith = null;
        completeState = null;
        onKill = null;
    }

    /// <summary>Advances by a frame's time; returns true when the manager should drop the tween.</summary>
    internal bool Tick(float scaledDelta, float realDelta)
    {
        // A tween adopted by a sequence after it was started is driven by the sequence from then on.
        if (!IsActive || InSequence) return true;
        if (!IsPlaying) return false;
        if (Target != null && Target.IsDestroying) { Abandon(); return true; }
        Render(elapsed + (IgnoreTimeScale ? realDelta : scaledDelta));
        if (!IsActive) return true;
        if (completeFired)
        {
            if (AutoKill) { Kill(); return true; }
            IsPlaying = false;
        }
        return false;
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds since its start, delay included.</summary>
    internal void Render(double time)
    {
        elapsed = time;
        if (time < Delay) return;
        if (Target != null && Target.IsDestroying) { Abandon(); return; }
        if (!ValuesCaptured)
        {
            CaptureStart();
            ValuesCaptured = true;
        }
        if (!startFired)
        {
            startFired = true;
            onStart?.Invoke();
            if (!IsActive) return;
        }
        double t = time - Delay;
        bool done;
        float progress;
        if (Duration <= 0)
        {
            progress = 1;
            done = true;
        }
        else if (Loops >= 0 && t >= (double)Duration * Math.Max(1, Loops))
        {
            progress = LoopType == LoopType.Yoyo && (Math.Max(1, Loops) & 1) == 0 ? 0 : 1;
            done = true;
        }
        else
        {
            double loopsDone = Math.Floor(t / Duration);
            progress = (float)(t / Duration - loopsDone);
            if (LoopType == LoopType.Yoyo && ((long)loopsDone & 1) == 1) progress = 1 - progress;
            done = false;
        }
        ApplyProgress(progress);
        if (!IsActive) return;
        onUpdate?.Invoke();
        if (done && !completeFired && IsActive) Finish();
    }

    private void Finish()
    {
        completeFired = true;
        if (onComplete is { } complete) complete();
        else if (completeWith is { } with) completeCall!(with, completeState!, completeNumber);
    }

    /// <summary>Applies linear progress; value tweens ease it, sequences use it as a time position.</summary>
    protected virtual void ApplyProgress(float progress) => Apply(Easing.Evaluate(Ease, progress));

    /// <summary>Reads the target's current value as the start value.</summary>
    protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="eased"/>.</summary>
    protected abstract void Apply(float eased);

    /// <summary>Exchanges start and end values for <see cref="From"/>.</summary>
    protected abstract void SwapForFrom();

    protected virtual void ResetChildren() { }
}
