namespace MergeRing.Engine;

/// <summary>
/// A choice among a few options. A click opens a list of the options just below the dropdown (above
/// it when there is no room) on top of everything on its canvas, with a transparent blocker behind
/// it: a click on an option chooses it and closes the list, a click anywhere else only closes it.
/// Choosing a different option runs <see cref="OnValueChanged"/> with its index and shows its text in
/// <see cref="CaptionText"/>. After changing <see cref="Options"/>, call <see cref="RefreshShownValue"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private const float Padding = 8;
    private readonly List<string> options = new();
    private int value;
    private GameObject? blocker;
    private GameObject? list;

    public List<string> Options => options;

    /// <summary>Index of the chosen option; setting it to another index runs <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => value;
        set => Choose(value, notify: true);
    }

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label showing the chosen option.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>Height of one option in the list; 0 uses the dropdown's own height.</summary>
    public float ItemHeight { get; set; }

    public Color ListColor { get; set; } = new(0.13f, 0.14f, 0.19f, 0.97f);
    public Color ItemColor { get; set; } = new(0.22f, 0.24f, 0.31f);
    public Color ChosenItemColor { get; set; } = new(0.25f, 0.47f, 0.85f);
    public Color ItemTextColor { get; set; } = Color.White;

    public bool IsExpanded => list != null;

    /// <summary>The list object while it is open (its children are the options, in order).</summary>
    public GameObject? ListObject => list;

    public void SetValueWithoutNotify(int index) => Choose(index, notify: false);

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = value >= 0 && value < options.Count ? options[value] : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var canvas = RootCanvas();
        if (canvas == null) return;
        var root = canvas.RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        root.ScreenToLocal(new Vector2(corners[0].X, corners[0].Y), out var bottomLeft);
        root.ScreenToLocal(new Vector2(corners[1].X, corners[1].Y), out var topLeft);
        root.ScreenToLocal(new Vector2(corners[3].X, corners[3].Y), out var bottomRight);
        float width = Vector2.Distance(bottomLeft, bottomRight);
        float itemHeight = ItemHeight > 0 ? ItemHeight : Vector2.Distance(bottomLeft, topLeft);
        float height = options.Count * itemHeight + 2 * Padding;
        float fontSize = CaptionText?.FontSize ?? 36;

        blocker = GameObject.CreateUi(Runtime, "Blocker", root);
        blocker.RectTransform!.FillParent();
        blocker.AddComponent(new Image { Color = Color.Clear });
        blocker.AddComponent(new DropdownBlocker(this));

        list = GameObject.CreateUi(Runtime, "Dropdown List", root);
        var listRect = list.RectTransform!;
        bool below = bottomLeft.Y - height >= root.Rect.Y;
        listRect.Pivot = below ? new Vector2(0, 1) : Vector2.Zero;
        listRect.SizeDelta = new Vector2(width, height);
        listRect.AnchoredPosition = below ? bottomLeft : topLeft;
        list.AddComponent(new Image { Color = ListColor, Shape = ImageShape.RoundedRectangle, CornerRadius = 12 });

        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = GameObject.CreateUi(Runtime, "Item " + i + ": " + options[i], listRect);
            var itemRect = item.RectTransform!;
            itemRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            itemRect.SizeDelta = new Vector2(-2 * Padding, itemHeight - 4);
            itemRect.AnchoredPosition = new Vector2(0, -Padding - i * itemHeight - 2);
            item.AddComponent(new Image { Color = i == value ? ChosenItemColor : ItemColor, Shape = ImageShape.RoundedRectangle, CornerRadius = 8 });
            item.AddComponent<Button>().OnClick.AddListener(() => { Choose(index, notify: true); Hide(); });
            var caption = GameObject.CreateUi(Runtime, "Label", itemRect);
            caption.RectTransform!.FillParent();
            caption.RectTransform!.SizeDelta = new Vector2(-2 * Padding - 16, 0);
            caption.AddComponent(new Label { Text = options[i], FontSize = fontSize, Color = ItemTextColor, Alignment = TextAnchor.MiddleLeft, Wrap = false });
        }
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        if (blocker != null) Destroy(blocker);
        if (list != null) Destroy(list);
        blocker = null;
        list = null;
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Hide();
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) found = c;
        return found;
    }

    private void Choose(int index, bool notify)
    {
        index = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        bool changed = index != value;
        value = index;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    /// <summary>The full-canvas catcher behind an open list: a click on it closes the list.</summary>
    private sealed class DropdownBlocker(Dropdown owner) : Component, IPointerClickHandler
    {

        public void OnPointerClick(PointerEventData eventData) => owner.Hide();
    }
}
