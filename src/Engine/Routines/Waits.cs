namespace MergeRing.Engine;

/// <summary>Something a routine can yield to wait on. Instances can be cached and yielded again.</summary>
public abstract class Wait
{
    /// <summary>Called when a routine starts waiting; returns the state the routine keeps.</summary>
    internal abstract double Begin(Runtime runtime);

    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(Runtime runtime, double state);
}

/// <summary>Waits a number of scaled seconds (frozen at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override double Begin(Runtime runtime) => runtime.Time.Time + Seconds;
    internal override bool KeepWaiting(Runtime runtime, double state) => runtime.Time.Time < state - 1e-9;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override double Begin(Runtime runtime) => runtime.Time.RealTime + Seconds;
    internal override bool KeepWaiting(Runtime runtime, double state) => runtime.Time.RealTime < state - 1e-9;
}

/// <summary>Waits until a condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override double Begin(Runtime runtime) => 0;
    internal override bool KeepWaiting(Runtime runtime, double state) => !condition();
}
