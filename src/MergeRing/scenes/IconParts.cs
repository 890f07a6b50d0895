/*
 * Draws three pictures from UI shapes and icons, each under a square node that is returned so the
 * caller can place or hide the whole picture at once. Each method makes a node of side size, then
 * adds children laid out in a 200-unit box and multiplied by k = size / 200. Children are created
 * back to front, so the order of the calls decides what covers what.
 */
using static UiParts;

/// <summary>The booster pictures, drawn from shapes: hammer, rocket, swap.</summary>
internal static class IconParts
{
    public static RectTransform Hammer(Runtime rt, string name, Transform parent, Vector2 position, float size)
    {
        var t = Node(rt, name, parent, Centre, position, new Vector2(size));
        // At size 100, k is 0.5 and the 30 by 150 handle becomes 15 by 75. Offsets, sizes, corner
        // radii and outline widths all take k, or the picture would change its proportions with
        // its size.
        float k = size / 200f;
        Part(rt, "Handle", t, new Vector2(12, -22) * k, new Vector2(30, 150) * k, ImageShape.RoundedRectangle, new Color(0.62f, 0.4f, 0.22f), -40, 12 * k);
        // Head and handle share the angle -40, which keeps them square to each other; change both
        // together.
        var head = Part(rt, "Head", t, new Vector2(-22, 30) * k, new Vector2(150, 70) * k, ImageShape.RoundedRectangle, new Color(0.5f, 0.55f, 0.66f), -40, 16 * k);
        head.OutlineWidth = 5 * k;
        head.OutlineColor = new Color(0.3f, 0.32f, 0.4f);
        return t;
    }

    public static RectTransform Rocket(Runtime rt, string name, Transform parent, Vector2 position, float size)
    {
        var t = Node(rt, name, parent, Centre, position, new Vector2(size));
        float k = size / 200f;
        var red = new Color(0.93f, 0.25f, 0.28f);
        // Flame and fins come before the body so that it hides their inner ends: the flame reaches
        // up to -44, while the body starts at -64.
        Part(rt, "Flame", t, new Vector2(0, -72) * k, new Vector2(44, 56) * k, ImageShape.Circle, new Color(1f, 0.72f, 0.2f));
        Part(rt, "FinL", t, new Vector2(-36, -40) * k, new Vector2(34, 60) * k, ImageShape.RoundedRectangle, red, 20, 8 * k);
        Part(rt, "FinR", t, new Vector2(36, -40) * k, new Vector2(34, 60) * k, ImageShape.RoundedRectangle, red, -20, 8 * k);
        var body = Part(rt, "Body", t, new Vector2(0, -4) * k, new Vector2(64, 120) * k, ImageShape.RoundedRectangle, new Color(0.96f, 0.96f, 1f), 0, 26 * k);
        body.OutlineWidth = 4 * k;
        body.OutlineColor = new Color(0.6f, 0.62f, 0.75f);
        // The play triangle points right, so a turn of 90 stands it up as the nose cone.
        Icon(rt, "Nose", t, new Vector2(0, 72) * k, 70 * k, IconKind.Play, red, 90);
        Part(rt, "Window", t, new Vector2(0, 10) * k, new Vector2(30, 30) * k, ImageShape.Circle, new Color(0.35f, 0.7f, 1f));
        return t;
    }

    public static RectTransform Exchange(Runtime rt, string name, Transform parent, Vector2 position, float size)
    {
        var t = Node(rt, name, parent, Centre, position, new Vector2(size));
        float k = size / 200f;
        Part(rt, "BallA", t, new Vector2(-52, 0) * k, new Vector2(76, 76) * k, ImageShape.Circle, new Color(0.98f, 0.56f, 0.13f));
        Part(rt, "BallB", t, new Vector2(52, 0) * k, new Vector2(76, 76) * k, ImageShape.Circle, new Color(0.22f, 0.45f, 0.93f));
        Icon(rt, "ArrowOver", t, new Vector2(0, 58) * k, 56 * k, IconKind.Play, Color.White);
        // The half turn points this arrow against the upper one, which makes the pair read as a
        // swap.
        Icon(rt, "ArrowUnder", t, new Vector2(0, -58) * k, 56 * k, IconKind.Play, Color.White, 180);
        return t;
    }
}
