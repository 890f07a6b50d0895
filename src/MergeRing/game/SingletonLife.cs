/// <summary>What both singleton bases count as a live instance.</summary>
internal static class SingletonLife
{
    /// <summary>
    /// True for an object that is neither destroyed nor being destroyed and belongs to the runtime
    /// driving this thread; an object of another session counts as absent.
    /// </summary>
    public static bool isLive(Component? instance) => isLive(instance, Runtime.CurrentOrNull);

    /// <summary>True for an object of <paramref name="runtime"/> that is neither destroyed nor being destroyed.</summary>
    public static bool isLive(Component? instance, Runtime? runtime) =>
        instance != null && !instance.IsDestroyed && !instance.GameObject.IsDestroying
        && instance.Runtime == runtime;

    /// <summary>
    /// <paramref name="cached"/> while it is live in <paramref name="runtime"/>, else what
    /// <paramref name="find"/> gives now (kept for next time): for callers that reach the same
    /// singleton every frame from outside its accessor.
    /// </summary>
    public static T? kept<T>(ref T? cached, Runtime runtime, Func<T?> find) where T : Component
    {
        if (!isLive(cached, runtime)) cached = find();
        return cached;
    }
}
