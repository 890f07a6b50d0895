namespace MergeRing.Engine;

/// <summary>Scripted input aimed at UI elements, for tests and scenario runs.</summary>
public static class HeadlessUiExtensions
{
    /// <summary>Presses and releases the pointer at the centre of a UI element, a frame each.</summary>
    public static void Click(this HeadlessHost host, RectTransform target) => host.Click(host.Runtime.Ui.ScreenPointOf(target));

    /// <summary>Presses and releases the pointer at the centre of a widget's object.</summary>
    public static void Click(this HeadlessHost host, Component widget) =>
        host.Click(widget.Transform as RectTransform ?? throw new ArgumentException($"'{widget.Name}' is not on a UI object.", nameof(widget)));

    /// <summary>Clicks the UI element at <paramref name="path"/> below <paramref name="root"/> (for example "Back/CloseBtn").</summary>
    public static void Click(this HeadlessHost host, Transform root, string path) =>
        host.Click(root.Find(path) as RectTransform ?? throw new ArgumentException($"No UI element at '{path}' below '{root.Name}'.", nameof(path)));
}
