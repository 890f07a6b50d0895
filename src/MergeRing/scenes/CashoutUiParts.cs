using FxNS;
using static UiParts;

/// <summary>The pieces the cash-out centre's stock screens share: backdrops, cards, round icon buttons, texts from the built-in table, input fields.</summary>
internal static class CashoutUiParts
{
    public static readonly Color Night = new(0.12f, 0.09f, 0.24f);
    public static readonly Color Dim = new(0.04f, 0.02f, 0.1f, 0.78f);
    public static readonly Color Card = new(0.98f, 0.96f, 1f);
    public static readonly Color Gold = new(1f, 0.76f, 0.24f);
    public static readonly Color Green = new(0.28f, 0.78f, 0.4f);
    public static readonly Color Blue = new(0.2f, 0.5f, 0.92f);
    public static readonly Color Orange = new(1f, 0.58f, 0.2f);
    public static readonly Color Red = new(0.9f, 0.3f, 0.38f);
    public static readonly Color Grey = new(0.62f, 0.6f, 0.68f);
    public static readonly Color Soft = new(0.86f, 0.84f, 0.95f);

    /// <summary>A full-screen panel whose shade swallows every tap meant for what lies below.</summary>
    public static RectTransform Overlay(Runtime rt, string name, Transform parent, Color shade)
    {
        var t = Full(rt, name, parent);
        Paint(t, ImageShape.Rectangle, shade);
        return t;
    }

    /// <summary>A white rounded card drawn behind the panel's own children.</summary>
    public static Image CardBack(Runtime rt, Transform panel, Vector2 position, Vector2 size)
    {
        var card = Shape(rt, "Card", panel, Centre, position, size, ImageShape.RoundedRectangle, Card, 56);
        card.OutlineWidth = 8;
        card.OutlineColor = Gold;
        return card;
    }

    /// <summary>A label showing the built-in text <paramref name="textId"/>, following the language.</summary>
    public static Label Localised(Runtime rt, string name, Transform parent, Vector2 position, Vector2 size, string textId, float fontSize, Color color, float outline = 0)
    {
        var label = Text(rt, name, parent, Centre, position, size, FxLanguage.GetText(textId), fontSize, color, outline);
        label.GameObject.AddComponent<LanguageText>().textId = textId;
        return label;
    }

    /// <summary>A label whose text the screen sets; wrapped, centred.</summary>
    public static Label Line(Runtime rt, string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = Text(rt, name, parent, Centre, position, size, "", fontSize, color);
        label.Wrap = true;
        return label;
    }

    /// <summary>A round button carrying an icon (close, back).</summary>
    public static Button IconButton(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, float size, IconKind icon, Color color)
    {
        var img = Shape(rt, name, parent, anchor, position, new Vector2(size), ImageShape.Circle, color);
        img.OutlineWidth = 6;
        img.OutlineColor = Color.White;
        Icon(rt, "Icon", img.Transform, Vector2.Zero, size * 0.5f, icon, Color.White);
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>A wide rounded button with a centred label (plain text, or a built-in text when <paramref name="textId"/> is given).</summary>
    public static Button WideButton(Runtime rt, string name, Transform parent, Vector2 position, Vector2 size, Color color, string text, string? textId = null, float fontSize = 66)
    {
        var btn = Button(rt, name, parent, Centre, position, size, color, size.Y / 2);
        if (textId is null) Text(rt, "Text", btn.Transform, Centre, Vector2.Zero, size - new Vector2(40, 20), text, fontSize, Color.White, 5);
        else Localised(rt, "Text", btn.Transform, Vector2.Zero, size - new Vector2(40, 20), textId, fontSize, Color.White, 5);
        return btn;
    }

    /// <summary>A one-line text field with a placeholder from the built-in table.</summary>
    public static TextInput Input(Runtime rt, string name, Transform parent, Vector2 position, string placeholderId)
    {
        var size = new Vector2(820, 130);
        var box = Shape(rt, name, parent, Centre, position, size, ImageShape.RoundedRectangle, new Color(0.93f, 0.92f, 0.98f), 30);
        box.OutlineWidth = 4;
        box.OutlineColor = new Color(0.62f, 0.56f, 0.82f);
        var field = box.GameObject.AddComponent<TextInput>();
        var hint = Localised(rt, "Placeholder", box.Transform, Vector2.Zero, size - new Vector2(60, 20), placeholderId, 46, new Color(0.55f, 0.52f, 0.66f));
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.Bold = false;
        var value = Text(rt, "Text", box.Transform, Centre, Vector2.Zero, size - new Vector2(60, 20), "", 46, Ink);
        value.Alignment = TextAnchor.MiddleLeft;
        value.Bold = false;
        field.TextComponent = value;
        field.Placeholder = hint;
        // Longer than any address the check accepts, so the check, not the field, refuses a long one.
        field.CharacterLimit = 320;
        return field;
    }

    /// <summary>A coin with a burst of light behind it.</summary>
    public static void ShinyCoin(Runtime rt, Transform parent, Vector2 position, float size)
    {
        Icon(rt, "Shine", parent, position, size * 1.9f, IconKind.Sunburst, new Color(1f, 0.9f, 0.5f, 0.55f));
        Icon(rt, "Coin", parent, position, size, IconKind.Coin, Gold);
    }
}
