namespace MergeRing.Engine;

/// <summary>
/// A tween made of other tweens and callbacks placed on one timeline. <see cref="Append"/> places a
/// step after everything so far, <see cref="Join"/> alongside the last appended step, and
/// <see cref="Insert"/> at a given time. Steps are driven by the sequence, not by the manager.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly struct Step(float at, Tween? tween, Action? callback)
    {
        public readonly float At = at;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    private readonly List<Step> steps = new();
    private float lastAppendAt;
    private float position;

    public Sequence()
    {
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        lastAppendAt = Duration;
        steps.Add(new Step(Duration, tween, null));
        Duration += tween.TotalLength;
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        steps.Add(new Step(lastAppendAt, tween, null));
        Duration = Math.Max(Duration, lastAppendAt + tween.TotalLength);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        steps.Add(new Step(at, tween, null));
        Duration = Math.Max(Duration, at + tween.TotalLength);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastAppendAt = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        steps.Add(new Step(Duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        steps.Add(new Step(at, null, callback));
        Duration = Math.Max(Duration, at);
        return this;
    }

    private void Adopt(Tween tween)
    {
        if (tween.InSequence) throw new InvalidOperationException("A tween can belong to one sequence only.");
        tween.InSequence = true;
        tween.Pause();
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
