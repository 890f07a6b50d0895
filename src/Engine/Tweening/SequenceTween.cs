namespace MergeRing.Engine;

/// <summary>
/// The pooled state of a sequence: tweens and callbacks placed on one timeline, driven by the
/// sequence, not by the manager. The sequence owns its tweens: they go back to the pool with it.
/// </summary>
internal sealed class SequenceTween : TweenEntry
{
    private readonly struct Step(float at, TweenEntry? tween, Action? callback)
    {
        public readonly float At = at;
        public readonly TweenEntry? Tween = tween;
        public readonly Action? Callback = callback;
    }

    private readonly List<Step> steps = new();
    private TweenManager manager = null!;
    private float lastAppendAt;
    private float position;

    internal void Setup(TweenManager manager)
    {
        this.manager = manager;
        SetEase(Ease.Linear);
    }

    public void Append(TweenEntry tween)
    {
        Adopt(tween);
        lastAppendAt = Duration;
        steps.Add(new Step(Duration, tween, null));
        Duration += tween.TotalLength;
    }

    public void Join(TweenEntry tween)
    {
        Adopt(tween);
        steps.Add(new Step(lastAppendAt, tween, null));
        Duration = Math.Max(Duration, lastAppendAt + tween.TotalLength);
    }

    public void Insert(float at, TweenEntry tween)
    {
        Adopt(tween);
        steps.Add(new Step(at, tween, null));
        Duration = Math.Max(Duration, at + tween.TotalLength);
    }

    public void AppendInterval(float seconds)
    {
        lastAppendAt = Duration;
        Duration += Math.Max(0, seconds);
    }

    public void AppendCallback(Action callback) => steps.Add(new Step(Duration, null, callback));

    public void InsertCallback(float at, Action callback)
    {
        steps.Add(new Step(at, null, callback));
        Duration = Math.Max(Duration, at);
    }

    private void Adopt(TweenEntry tween)
    {
        if (tween.InSequence) throw new InvalidOperationException("A tween can belong to one sequence only.");
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        tween.InSequence = true;
        tween.Pause();
    }

    protected override void Clear()
    {
        // The steps' tweens end with their sequence.
        for (int i = 0; i < steps.Count; i++)
        {
            var child = steps[i].Tween;
            if (child == null) continue;
            child.Released = true;
            manager.TryRecycle(child);
        }
        steps.Clear();
        manager = null!;
        lastAppendAt = position = 0;
        firedAtZero = reversing = false;
    }

    protected override void CaptureStart() => position = 0;

    protected override void SwapForFrom() => throw new NotSupportedException("Sequences cannot run as \"from\" tweens.");

    protected override void ApplyProgress(float progress) => Apply(progress);

    protected override void Apply(float progress)
    {
        float now = progress * Duration;
        if (now < position)
        {
            // The way forward plays out first, so its last steps land and its callbacks fire every loop.
            if (!reversing) PlayTo(Duration);
            if (LoopType == LoopType.Yoyo)
            {
                PlayBackTo(now);
                return;
            }
            StartOver(now);
        }
        else if (reversing) ResetChildren();
        PlayTo(now);
    }

    private bool firedAtZero;
    private bool reversing;

    private void PlayTo(float now)
    {
        float before = position;
        position = now;
        for (int i = 0; i < steps.Count && IsActive; i++)
        {
            var s = steps[i];
            if (s.Callback != null)
            {
                bool reached = s.At <= now && (s.At > before || (s.At == 0 && !firedAtZero));
                if (reached)
                {
                    if (s.At == 0) firedAtZero = true;
                    s.Callback();
                }
                continue;
            }
            var tween = s.Tween!;
            if (!tween.IsActive || now < s.At) continue;
            // A step the last position had already passed was shown at its end then: it is left
            // as it ended rather than written again every frame the sequence runs on.
            if (before - s.At > tween.TotalLength) continue;
            tween.Render(Math.Min(now - s.At, tween.TotalLength));
        }
    }

    private void StartOver(float now)
    {
        // Children replay from their own start; later ones are reset first so earlier ones win shared values.
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            var t = steps[i].Tween;
            if (t == null || !t.IsActive) continue;
            t.ResetPlayback();
            if (t.ValuesCaptured) t.Render(Math.Max(0, now - steps[i].At));
        }
        position = 0;
        firedAtZero = false;
    }

    /// <summary>Yoyo half of a loop: children are shown at the earlier time; callbacks wait for the way forward.</summary>
    private void PlayBackTo(float now)
    {
        reversing = true;
        for (int i = steps.Count - 1; i >= 0 && IsActive; i--)
        {
            var t = steps[i].Tween;
            if (t == null || !t.IsActive || !t.ValuesCaptured) continue;
            t.Render(Math.Clamp(now - steps[i].At, 0, t.TotalLength));
        }
        position = now;
    }

    protected override void ResetChildren()
    {
        foreach (var s in steps) s.Tween?.ResetPlayback();
        position = 0;
        firedAtZero = false;
        reversing = false;
    }
}
