namespace MergeRing.Engine;

/// <summary>
/// The components of one per-frame pass, in creation order, and a shortcut through them: the ones
/// that were taking steps when the list last changed. Most of a scene's components sit on inactive
/// objects (pooled balls and effects, closed screens) most of the time, so a pass walks the shortcut,
/// and the whole list only from the point where a component was enabled, disabled, added or
/// destroyed during the pass. Either way it calls exactly the components a walk of the whole list
/// would, in the same order.
/// </summary>
internal sealed class PassList
{
    /// <summary>Every component of the pass, in creation order.</summary>
    public readonly List<Component> All = new();

    private readonly List<Component> live = new();
    private readonly List<int> liveAt = new();
    private int builtFor = -1, builtCount;

    /// <summary>
    /// Steps each component of the list as the pass begins (those added during it wait for the next
    /// frame) that takes steps at its turn. <see cref="Lifecycle.Changes"/> counts every change of a
    /// component's state: while it stays as it was when the shortcut was made, the shortcut is exact.
    /// </summary>
    public void Walk<TPass>(TPass pass, Lifecycle lifecycle) where TPass : struct, IPassStep
    {
        int count = All.Count;
        if (builtFor != lifecycle.Changes || builtCount != count) Rebuild(pass, count, lifecycle.Changes);
        int resumeAt = count;
        int seen = builtFor;
        for (int j = 0; j < live.Count; j++)
        {
            pass.Step(live[j]);
            if (lifecycle.Changes != seen)
            {
                resumeAt = liveAt[j] + 1;
                break;
            }
        }
        for (int i = resumeAt; i < count; i++)
        {
            var c = All[i];
            if (pass.TakesSteps(c)) pass.Step(c);
        }
    }

    private void Rebuild<TPass>(TPass pass, int count, int changes) where TPass : struct, IPassStep
    {
        live.Clear();
        liveAt.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!pass.TakesSteps(All[i])) continue;
            live.Add(All[i]);
            liveAt.Add(i);
        }
        builtFor = changes;
        builtCount = count;
    }
}

/// <summary>What a pass does with one component, and which components it calls.</summary>
internal interface IPassStep
{
    bool TakesSteps(Component c);

    /// <summary>Called only for components that take steps at their turn; checks again what it needs.</summary>
    void Step(Component c);
}
