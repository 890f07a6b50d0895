/// <summary>What both singleton bases count as a live instance.</summary>
internal static class SingletonLife
{
    /// <summary>
    /// True for an object that is neither destroyed nor being destroyed and belongs to the runtime
    /// driving this thread; an object of an earlier headless run in the same process counts as absent.
    /// </summary>
    public static bool isLive(Component? instance) =>
        instance != null && !instance.IsDestroyed && !instance.GameObject.IsDestroying
        && instance.Runtime == Runtime.CurrentOrNull;
}
