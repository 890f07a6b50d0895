namespace FxNS;

/// <summary>
/// Put on a UI label (or another component implementing <see cref="FxTextElement"/> on the same
/// object) to show the built-in text <see cref="textId"/> and follow language changes.
/// A text on a panel that starts hidden wakes only when first shown; the screen that owns such
/// panels calls <see cref="Register"/> for them when it is created, so a language change
/// reaches them too.
/// </summary>
public sealed class LanguageText : Component
{
    /// <summary>The text id; a scene setting.</summary>
    public string textId = "";

    private FxTextElement? element;
    private bool registered;

    protected override void Awake() => Register();

    /// <summary>Registers the text element under <see cref="textId"/> and fills it; calling it again does nothing.</summary>
    public void Register()
    {
        if (registered) return;
        registered = true;
        element = GetComponent<FxTextElement>();
        if (element is null && GetComponent<Label>() is { } label) element = new LabelTextElement(label);
        if (element is null)
        {
            FxBase.Log("language text " + textId + " has no text element on " + Name);
            return;
        }
        FxLanguage.AddText(textId, element);
        element.text = FxLanguage.GetText(textId);
    }

    /// <summary>Registers every text below <paramref name="root"/>, hidden ones included.</summary>
    public static void RegisterAll(GameObject root)
    {
        var texts = new List<LanguageText>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts) text.Register();
    }

    protected override void Start()
    {
        if (element is null) return;
        string text = FxLanguage.GetText(textId);
        element.text = text;
        FxBase.Log("set language with " + textId + " " + text);
    }
}
