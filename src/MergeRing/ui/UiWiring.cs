/// <summary>
/// How a screen finds its widgets: by path below its own object, once, when it is created. A
/// path that leads nowhere, or to an object without the widget expected there, is logged then as
/// an error naming the screen and the path, so a broken scene shows at once instead of as a label
/// that silently never changes. The screen carries on without that widget.
/// </summary>
public static class UiWiring
{
    /// <summary>The object at <paramref name="path"/> below <paramref name="screen"/>'s object, or none (logged).</summary>
    public static Transform? findWidget(this Component screen, string path)
    {
        var found = screen.Transform.Find(path);
        if (found == null) screen.Runtime.Log.Error($"{screen.GameObject.Name}: no widget at \"{path}\"");
        return found;
    }

    /// <summary>The <typeparamref name="T"/> at <paramref name="path"/> below <paramref name="screen"/>'s object, or none (logged).</summary>
    public static T? findWidget<T>(this Component screen, string path) where T : Component
    {
        var found = screen.findWidget(path);
        if (found == null) return null;
        var widget = found.GetComponent<T>();
        if (widget == null) screen.Runtime.Log.Error($"{screen.GameObject.Name}: \"{path}\" has no {typeof(T).Name}");
        return widget;
    }
}
