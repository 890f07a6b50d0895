namespace FxNS;

/// <summary>A UI element that shows one text; the UI text widget of a screen implements it.</summary>
public interface FxTextElement
{
    string text { get; set; }
}

public static partial class FxLanguage
{
    /// <summary>The element showing each text id in the current session; a later registration under an id replaces the earlier one.</summary>
    public static Dictionary<string, FxTextElement> languageText => S.languageText;

    public static void SetLanguage(FX_LANGUAGE language)
    {
        S.lang = language;
        ChangeAllStaticText();
    }

    public static void AddText(string textId, FxTextElement textElement) => S.languageText[textId] = textElement;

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
        var texts = S;
        foreach (var (textId, element) in texts.languageText)
        {
            if (IsGone(element))
            {
                texts.gone.Add(textId);
                continue;
            }
            element.text = GetText(textId);
        }
        foreach (string textId in texts.gone) texts.languageText.Remove(textId);
        texts.gone.Clear();
    }
}
