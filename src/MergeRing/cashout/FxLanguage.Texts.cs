namespace FxNS;

/// <summary>A UI element that shows one text; the UI text widget of a screen implements it.</summary>
public interface FxTextElement
{
    string text { get; set; }
}

public static partial class FxLanguage
{
    /// <summary>The element showing each text id; a later registration under an id replaces the earlier one.</summary>
    public static readonly Dictionary<string, FxTextElement> languageText = new(StringComparer.Ordinal);

    private static readonly List<string> Gone = [];

    public static void SetLanguage(FX_LANGUAGE language)
    {
        lang = language;
        ChangeAllStaticText();
    }

    public static void AddText(string textId, FxTextElement textElement) => languageText[textId] = textElement;

    private static bool IsGone(FxTextElement element) => element switch
    {
        Component c => !Component.IsAlive(c),
        LabelTextElement l => !Component.IsAlive(l.label),
        _ => false,
    };

    /// <summary>
    /// Rewrites every registered element, hidden ones included, in the current language. Elements
    /// destroyed with an earlier scene are dropped instead of written.
    /// </summary>
    public static void ChangeAllStaticText()
    {
        foreach (var (textId, element) in languageText)
        {
            if (IsGone(element))
            {
                Gone.Add(textId);
                continue;
            }
            element.text = GetText(textId);
        }
        foreach (string textId in Gone) languageText.Remove(textId);
        Gone.Clear();
    }
}
