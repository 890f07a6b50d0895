using static UiParts;

/// <summary>
/// The look every card pop-up shares: a full-screen backdrop "Black", the card "Back" with the
/// game's lilac rim, a title, a round close button and wide action buttons.
/// </summary>
internal static class CardParts
{
    public static readonly Color Paper = new(0.99f, 0.97f, 1f);
    public static readonly Color Rim = new(0.55f, 0.42f, 0.95f);
    public static readonly Color Heading = new(0.45f, 0.3f, 0.9f);
    public static readonly Color Body = new(0.3f, 0.25f, 0.45f);
    public static readonly Color Green = new(0.28f, 0.78f, 0.4f);
    public static readonly Color Orange = new(1f, 0.58f, 0.2f);
    public static readonly Color Blue = new(0.3f, 0.58f, 1f);

    /// <summary>The panel's own full-screen object with its backdrop; inactive until shown.</summary>
    public static RectTransform Panel(Runtime rt, Transform root, string name)
    {
        var panel = Full(rt, name, root);
        // Black with alpha 0.8 when shown; the backdrop also catches every tap meant for what lies below.
        Paint(Full(rt, "Black", panel), ImageShape.Rectangle, new Color(0, 0, 0, 0.8f));
        return panel;
    }

    public static RectTransform Card(Runtime rt, Transform panel, Vector2 size)
    {
        var card = Shape(rt, "Back", panel, Centre, new Vector2(0, 40), size, ImageShape.RoundedRectangle, Paper, 60);
        card.OutlineWidth = 10;
        card.OutlineColor = Rim;
        return card.RectTransform;
    }

    /// <summary>A title across the top of the card, on a ribbon drawn behind it.</summary>
    public static Label Title(Runtime rt, RectTransform card, string name, string text)
    {
        float top = card.SizeDelta.Y / 2;
        var ribbon = Shape(rt, name + "Ribbon", card, Centre, new Vector2(0, top - 10), new Vector2(620, 130), ImageShape.RoundedRectangle, Rim, 65);
        ribbon.OutlineWidth = 8;
        ribbon.OutlineColor = Color.White;
        ribbon.RaycastTarget = false;
        return Text(rt, name, card, Centre, new Vector2(0, top - 6), new Vector2(600, 120), text, 68, Color.White, 5);
    }

    public static Button Close(Runtime rt, RectTransform card)
    {
        var size = card.SizeDelta;
        var close = Shape(rt, "CloseBtn", card, Centre, new Vector2(size.X / 2 - 30, size.Y / 2 - 30), new Vector2(110), ImageShape.Circle, new Color(0.92f, 0.3f, 0.4f));
        close.OutlineWidth = 6;
        close.OutlineColor = Color.White;
        Icon(rt, "X", close.Transform, Vector2.Zero, 54, IconKind.Close, Color.White);
        return close.GameObject.AddComponent<Button>();
    }

    /// <summary>A body text block: wrapped, centred unless told otherwise.</summary>
    public static Label Paragraph(Runtime rt, RectTransform card, string name, Vector2 position, Vector2 size, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Text(rt, name, card, Centre, position, size, text, fontSize, Body);
        label.Bold = false;
        label.Wrap = true;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A wide button whose caption is the child <paramref name="captionName"/>.</summary>
    public static Button Action(Runtime rt, Transform card, string name, string captionName, string caption, Color color, Vector2 position, Vector2 size)
    {
        var btn = Button(rt, name, card, Centre, position, size, color, size.Y / 2);
        Text(rt, captionName, btn.Transform, Centre, Vector2.Zero, size - new Vector2(40, 20), caption, 56, Color.White, 4);
        return btn;
    }
}
