namespace MergeRing.Engine;

/// <summary>
/// Hit-tests the graphics of the canvas on its object. A canvas without a raycaster receives no
/// pointer events. Hits are ordered topmost first: the reverse of the drawing order (later siblings
/// and children above their parents). Only graphics with <see cref="Graphic.RaycastTarget"/> set, on
/// active objects, outside canvas groups that let rays through, count; a graphic faded to alpha 0
/// still counts, so a transparent backdrop keeps blocking the scene behind it.
/// </summary>
public sealed class GraphicRaycaster : Component
{

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Adds every graphic under <paramref name="eventData"/>'s position to <paramref name="results"/>, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !IsActiveAndEnabled) return;
        canvas.Refresh();
        Walk(Transform, canvas, eventData.Position, results, true);
    }

    /// <summary>The topmost graphic under a screen point, or an empty result.</summary>
    public RaycastResult RaycastTop(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas == null || !IsActiveAndEnabled) return default;
        canvas.Refresh();
        return Walk(Transform, canvas, screen, null, false);
    }

    private static RaycastResult Walk(Transform node, Canvas canvas, Vector2 screen, List<RaycastResult>? all, bool collect)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroying) return default;
        // The engine's own lists, not their read-only views: this walk runs over the whole UI on every pointer frame.
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }) return default;

        var children = node.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Walk(children[i], canvas, screen, all, collect);
            if (hit.IsValid && !collect) return hit;
        }
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (!c.isGraphic || !c.IsActiveAndEnabled) continue;
            var g = (Graphic)c;
            if (!g.RaycastTarget || !g.HitTest(screen)) continue;
            var result = new RaycastResult(g, canvas, screen);
            if (!collect) return result;
            all!.Add(result);
        }
        return default;
    }
}
