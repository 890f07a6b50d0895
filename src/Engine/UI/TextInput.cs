namespace MergeRing.Engine;

/// <summary>
/// A single-line text field. A press on it focuses it (and places the caret); while focused it takes
/// typed and pasted text at the caret, Backspace and Delete, Left, Right, Home and End; Enter or
/// Escape, or a press elsewhere, ends the edit. <see cref="CharacterLimit"/> (0 for none) caps the
/// length; line breaks and control characters are dropped. The typed text shows in
/// <see cref="TextComponent"/>, and <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class TextInput : Selectable, IPointerDownHandler
{
    private string text = "";
    private int caret;
    private Label? textComponent;
    private Label? placeholder;

    public string Text
    {
        get => text;
        set
        {
            string clean = Clean(value ?? "", CharacterLimit);
            if (clean == text) return;
            text = clean;
            caret = Math.Min(caret, text.Length);
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value != null) value.RichText = false;
            Refresh();
        }
    }

    public Label? Placeholder
    {
        get => placeholder;
        set { placeholder = value; Refresh(); }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Index in <see cref="Text"/> the next typed character goes to.</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, text.Length); MarkCaret(); }
    }

    /// <summary>Unscaled time of the last caret move, so the caret shows solid right after it (blink phase).</summary>
    public double CaretMovedAt { get; private set; }

    /// <summary>Runs after every change of the text, with the new text.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs when an edit ends (Enter, Escape, or focus moved away), with the text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Focuses the field (as a press on it would).</summary>
    public void Focus() => Runtime.Ui.Events.SetSelected(GameObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable() && !IsFocused) OnSelect();
        if (!IsInteractable() || textComponent == null || !textComponent.RectTransform.ScreenToLocal(eventData.Position, out var local)) return;
        var rect = textComponent.RectTransform.Rect;
        CaretPosition = textComponent.Layout.SourceIndexAt(new Vector2(local.X - rect.X, rect.YMax - local.Y), text.Length);
    }

    protected internal override void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        caret = text.Length;
        MarkCaret();
        Refresh();
    }

    protected internal override void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    internal void ProcessKeyboard(InputState input)
    {
        if (!IsInteractable())
        {
            Runtime.Ui.Events.SetSelected(null);
            return;
        }
        if (input.HasTypedText) Insert(input.TypedText);
        if (input.PastedText is { Length: > 0 } pasted) Insert(pasted);
        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            int from = caret - 1;
            if (from > 0 && char.IsLowSurrogate(text[from]) && char.IsHighSurrogate(text[from - 1])) from--;
            Replace(from, caret - from, "");
        }
        if (input.GetKeyDown(Key.Delete) && caret < text.Length)
        {
            int count = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
            Replace(caret, count, "");
        }
        if (input.GetKeyDown(Key.Left) && caret > 0) CaretPosition = caret - (caret > 1 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1);
        if (input.GetKeyDown(Key.Right) && caret < text.Length) CaretPosition = caret + (char.IsHighSurrogate(text[caret]) && caret + 1 < text.Length ? 2 : 1);
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = text.Length;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) Runtime.Ui.Events.SetSelected(null);
    }

    private void Insert(string typed)
    {
        string clean = Clean(typed, 0);
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - text.Length;
            if (room <= 0) return;
            if (clean.Length > room) clean = clean[..(char.IsHighSurrogate(clean[room - 1]) ? room - 1 : room)];
        }
        if (clean.Length > 0) Replace(caret, 0, clean);
    }

    private void Replace(int start, int count, string insert)
    {
        text = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(start + count));
        caret = start + insert.Length;
        MarkCaret();
        Refresh();
        OnValueChanged.Invoke(text);
    }

    private void MarkCaret() => CaretMovedAt = GameObject != null ? Runtime.Time.RealTime : 0;

    private static string Clean(string value, int limit)
    {
        bool clean = true;
        foreach (char c in value)
            if (char.IsControl(c)) { clean = false; break; }
        if (!clean)
        {
            var sb = new System.Text.StringBuilder(value.Length);
            foreach (char c in value) if (!char.IsControl(c)) sb.Append(c);
            value = sb.ToString();
        }
        if (limit > 0 && value.Length > limit) value = value[..(char.IsHighSurrogate(value[limit - 1]) ? limit - 1 : limit)];
        return value;
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.Text = text;
        placeholder?.GameObject.SetActive(text.Length == 0);
    }
}
