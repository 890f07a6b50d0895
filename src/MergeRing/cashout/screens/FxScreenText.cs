namespace FxNS;

/// <summary>
/// Writes the label found at a path below a screen's object; the screens find their changing
/// texts by name this way. A path that leads to no label is a broken scene and is logged as an
/// error naming the object and the path, the way every screen of the game reports one.
/// </summary>
internal static class FxScreenText
{
    public static void Set(Transform owner, string path, string text)
    {
        if (owner.Find(path)?.GameObject.GetComponent<Label>() is { } label) label.Text = text;
        else owner.Runtime.Log.Error($"{owner.Name}: no label at \"{path}\"");
    }
}
