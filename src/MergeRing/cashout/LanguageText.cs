namespace FxNS;

/// <summary>
/// Put on a UI label (or another component implementing <see cref="FxTextElement"/> on the same
/// object) to show the built-in text <see cref="textId"/> and follow language changes.
/// </summary>
public sealed class LanguageText : Component
{
    /// <summary>The text id; a scene setting.</summary>
    public string textId = "";

    private FxTextElement? element;

    protected override void Awake()
    {
        element = GetComponent<FxTextElement>();
        if (element is null && GetComponent<Label>() is { } label) element = new LabelTextElement(label);
        if (element is null)
        {
            FxBase.Log("language text " + textId + " has no text element on " + Name);
            return;
        }
        FxLanguage.AddText(textId, element);
    }

    protected override void Start()
    {
        if (element is null) return;
        string text = FxLanguage.GetText(textId);
        element.text = text;
        FxBase.Log("set language with " + textId + " " + text);
    }
}
