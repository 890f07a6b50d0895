using System.Reflection;

namespace MergeRing.Engine;

/// <summary>The engine steps a component class overrides; the lifecycle calls a component only for these.</summary>
[Flags]
internal enum FrameSteps
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    Gui = 8,
    Focus = 16,

    /// <summary>Steps that wait for <see cref="Component.Start"/>: a component with any of them is started.</summary>
    NeedsStart = Start | Update | LateUpdate | Gui,
}

/// <summary>
/// Finds, once per component class, which engine steps it overrides, so that a component without
/// per-frame work is never called each frame. Overriding a step is the whole opt-in: a class that
/// overrides <see cref="Component.Update"/> is updated, one that does not costs nothing per frame.
/// What a class overrides is the same for every runtime, so the table is the process's: runtimes
/// made one after another (a simulation plays hundreds of games a second) read each class once.
/// </summary>
internal static class FrameStepTable
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameSteps> known = new();

    public static FrameSteps Of(Component component) => known.GetOrAdd(component.GetType(), Read);

    private static FrameSteps Read(Type type)
    {
        var steps = FrameSteps.None;
        if (Overrides(type, nameof(Component.Start))) steps |= FrameSteps.Start;
        if (Overrides(type, nameof(Component.Update))) steps |= FrameSteps.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) steps |= FrameSteps.LateUpdate;
        if (Overrides(type, nameof(Component.OnGui), typeof(ImmediateGui))) steps |= FrameSteps.Gui;
        if (Overrides(type, nameof(Component.OnApplicationFocus), typeof(bool))) steps |= FrameSteps.Focus;
        return steps;
    }

    private static bool Overrides(Type type, string step, params Type[] parameters)
    {
        var method = type.GetMethod(step, Members, parameters);
        return method != null && method.DeclaringType != typeof(Component)
            && method.GetBaseDefinition().DeclaringType == typeof(Component);
    }
}
