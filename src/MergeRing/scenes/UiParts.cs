/// <summary>Building blocks of the UI tree: rectangles, shapes and labels placed by anchor, position and size.</summary>
internal static class UiParts
{
    /// <summary>
    /// Anchor points are fractions of the parent's size with y pointing up, so (0.5, 1) is the
    /// middle of the top edge and (0, 1) the top left corner.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    public static readonly Color Ink = new(0.16f, 0.1f, 0.3f);

    /// <summary>
    /// Creates the bare rectangle that shapes and labels are built on. Position is an offset from
    /// the anchor point in the parent, so a negative y moves down from a top anchor.
    /// </summary>
    public static RectTransform Node(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUi(rt, name, parent);
        var t = go.RectTransform!;
        // The same point goes in for all three arguments, so the rectangle does not stretch with
        // its parent and the size set next is its real size.
        t.SetAnchors(anchor, anchor, anchor);
        t.SizeDelta = size;
        t.AnchoredPosition = position;
        return t;
    }

    /// <summary>A root object with a canvas of its own, drawn in <paramref name="sortOrder"/> among the others, and its ray caster.</summary>
    public static GameObject CanvasRoot(Runtime rt, string name, int sortOrder)
    {
        var root = GameObject.CreateUi(rt, name);
        var canvas = root.AddComponent<Canvas>();
        // Positions and sizes under this canvas are in units of a 1080 by 1920 screen; changing
        // this resolution rescales everything laid out with them.
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScaleMode = CanvasScaleMode.Fit;
        canvas.SortOrder = sortOrder;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    /// <summary>
    /// Takes no anchor or size because the rectangle fills its parent and follows its size, unlike
    /// one made by Node.
    /// </summary>
    public static RectTransform Full(Runtime rt, string name, Transform parent)
    {
        var t = GameObject.CreateUi(rt, name, parent).RectTransform!;
        t.FillParent();
        return t;
    }

    public static Image Shape(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, ImageShape shape, Color color, float corner = 24)
    {
        var t = Node(rt, name, parent, anchor, position, size);
        return Paint(t, shape, color, corner);
    }

    /// <summary>
    /// Adds a new Image to an existing rectangle on each call, so call it once per object. The
    /// corner radius is stored whatever the shape is.
    /// </summary>
    public static Image Paint(RectTransform t, ImageShape shape, Color color, float corner = 24)
    {
        var img = t.GameObject.AddComponent<Image>();
        img.Shape = shape;
        img.Color = color;
        img.CornerRadius = corner;
        return img;
    }

    /// <summary>
    /// Centred in its parent and square, since the one size is used for both sides. It ignores ray
    /// casts, so a tap on the picture can reach the button beneath it.
    /// </summary>
    public static Image Icon(Runtime rt, string name, Transform parent, Vector2 position, float size, IconKind icon, Color color, float angle = 0)
    {
        var img = Shape(rt, name, parent, Centre, position, new Vector2(size), ImageShape.Icon, color);
        img.Icon = icon;
        img.RaycastTarget = false;
        // The angle is a turn in degrees about the z axis; at 0 the rotation is left as created.
        if (angle != 0) img.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        return img;
    }

    /// <summary>A piece of a drawn icon: a shape that never takes a tap.</summary>
    public static Image Part(Runtime rt, string name, Transform parent, Vector2 position, Vector2 size, ImageShape shape, Color color, float angle = 0, float corner = 12)
    {
        var img = Shape(rt, name, parent, Centre, position, size, shape, color, corner);
        img.RaycastTarget = false;
        if (angle != 0) img.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        return img;
    }

    /// <summary>
    /// Gives a label its defaults: bold, centred and on one line. Callers change the returned label
    /// when they need something else, such as wrapped text.
    /// </summary>
    public static Label Text(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, float outline = 0)
    {
        var t = Node(rt, name, parent, anchor, position, size);
        var label = t.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = true;
        label.Wrap = false;
        label.Alignment = TextAnchor.MiddleCenter;
        // With an outline of 0 or less, both outline properties keep the label's own defaults;
        // otherwise the outline is Ink, whatever the text colour.
        if (outline > 0)
        {
            label.OutlineWidth = outline;
            label.OutlineColor = Ink;
        }
        return label;
    }

    /// <summary>A rounded button with a white rim.</summary>
    public static Button Button(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 40)
    {
        var img = Shape(rt, name, parent, anchor, position, size, ImageShape.RoundedRectangle, color, corner);
        img.OutlineWidth = 6;
        img.OutlineColor = new Color(1, 1, 1, 0.9f);
        // The Button sits on the same object as its Image, so callers can reach the background
        // through the returned button's object.
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>A slow pulse authored on a button, played while it is armed.</summary>
    public static TweenAnimation Pulse(GameObject go)
    {
        var anim = go.AddComponent<TweenAnimation>();
        // Only the recipe is stored here. Once run, it takes 0.35 seconds to scale to 1.12 and
        // 0.35 back, a cycle of 0.7 seconds, and repeats without end (-1), so it runs until
        // something stops it.
        anim.Factory = t => t.TweenScale(1.12f, 0.35f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        return anim;
    }
}
