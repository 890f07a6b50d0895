namespace MergeRing.Engine;

/// <summary>
/// A tween authored on an object as scene content (a swing, a looping pulse): built once from its
/// factory, never auto-killed, and restartable. With <see cref="AutoPlay"/> it plays when enabled.
/// </summary>
public sealed class TweenAnimation : Component
{
    private Tween tween;

    /// <summary>Builds the tween for this object; set by the scene builder.</summary>
    public Func<Transform, Tween>? Factory { get; set; }

    public bool AutoPlay { get; set; }

    public bool IsPlaying => tween.IsPlaying;

    /// <summary>The tween built last; an inert handle before the first play and once killed.</summary>
    public Tween Tween => tween;

    protected internal override void OnEnable()
    {
        if (AutoPlay) Restart();
    }

    protected internal override void OnDisable() => tween.Pause();

    protected internal override void OnDestroy() => tween.Kill();

    /// <summary>Plays from the start.</summary>
    public void Restart()
    {
        if (Ensure()) tween.Restart();
    }

    public void Play()
    {
        if (Ensure()) tween.Play();
    }

    public void Pause() => tween.Pause();

    /// <summary>Returns to the start value and stops.</summary>
    public void Rewind() => tween.Rewind();

    private bool Ensure()
    {
        if (tween.IsActive) return true;
        if (Factory == null) return false;
        tween = Factory(Transform);
        tween.SetAutoKill(false).SetTarget(GameObject);
        return true;
    }
}
