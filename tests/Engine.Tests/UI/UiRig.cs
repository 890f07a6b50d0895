/*
 * Sets up the scene that UI tests share: a test runtime, a resized screen and a root canvas, with
 * helpers that add widgets to it. The helpers build on each other: Button calls Box, which calls
 * Node, and a node without a given parent goes under Root. Disposing the rig disposes the runtime,
 * so widgets should not be used after that. PointerProbe can be added to a widget to see which
 * pointer events reach it.
 */
namespace MergeRing.Engine.Tests;

/// <summary>A headless runtime with one 1080 × 1920 canvas on a 540 × 960 screen (half a pixel per unit).</summary>
public sealed class UiRig : IDisposable
{
    private readonly TestRuntime test = new();

    public UiRig(int width = 540, int height = 960)
    {
        Runtime.Screen.Resize(width, height);
        Canvas = AddCanvas("Canvas");
        Root = Canvas.RectTransform;
    }

    public HeadlessHost Host => test.Host;
    public Runtime Runtime => test.Runtime;
    public EventSystem Events => Runtime.Ui.Events;
    public Canvas Canvas { get; }
    public RectTransform Root { get; }

    public Canvas AddCanvas(string name, int sortOrder = 0)
    {
        var go = GameObject.CreateUi(Runtime, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A centre-anchored rectangle at an anchored position, in canvas units.</summary>
    public RectTransform Node(string name, Vector2 position, Vector2 size, RectTransform? parent = null)
    {
        var rt = GameObject.CreateUi(Runtime, name, parent ?? Root).RectTransform!;
        // With the anchors in one point, SizeDelta is the whole size; a caller that stretches the
        // node afterwards with FillParent passes zero.
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public Image Box(string name, Vector2 position, Vector2 size, RectTransform? parent = null) =>
        Node(name, position, size, parent).GameObject.AddComponent(new Image());

    public Button Button(string name, Vector2 position, Vector2 size, RectTransform? parent = null)
    {
        // The image goes on the same object first, so the button has a graphic with an area to
        // press.
        var image = Box(name, position, size, parent);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// The cast throws for a component whose object has a plain transform, so pass UI widgets only.
    /// </summary>
    public Vector2 Screen(Component widget) => Runtime.Ui.ScreenPointOf((RectTransform)widget.Transform);

    public void Dispose() => test.Dispose();
}

/// <summary>Records the pointer events its object receives.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Entries stay in call order and are not cleared between gestures, so a second click is
    /// appended to the first.
    /// </summary>
    public List<string> Journal { get; } = new();
    public void OnPointerDown(PointerEventData e) => Journal.Add("down");
    public void OnPointerUp(PointerEventData e) => Journal.Add("up");
    public void OnPointerClick(PointerEventData e) => Journal.Add("click");
}
