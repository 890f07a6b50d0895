namespace FxNS;

/// <summary>The languages of the built-in texts; the enumerator's name is the language code.</summary>
public enum FX_LANGUAGE
{
    en = 0,
    zh = 1,
}

/// <summary>
/// The built-in texts and the current language. Texts on screen register here by id and are
/// rewritten when the language changes. A text the current language lacks falls back to English,
/// and an id neither language knows shows the id itself, so a gap is visible but never blank.
/// </summary>
public static partial class FxLanguage
{
    public static readonly IReadOnlyDictionary<FX_LANGUAGE, IReadOnlyDictionary<string, string>> config =
        new Dictionary<FX_LANGUAGE, IReadOnlyDictionary<string, string>>
        {
            [FX_LANGUAGE.en] = FxLanguageTable.en,
            [FX_LANGUAGE.zh] = FxLanguageTable.zh,
        };

    /// <summary>One session's language and the elements showing its texts.</summary>
    private sealed class Texts
    {
        public FX_LANGUAGE lang = FX_LANGUAGE.en;
        public readonly Dictionary<string, FxTextElement> languageText = new(StringComparer.Ordinal);
        public readonly List<string> gone = [];
    }

    private static Texts S => Runtime.Current.Services.Get<Texts>();

    // Outside a session (plain unit tests of the texts) the language is English.
    private static FX_LANGUAGE lang => Runtime.CurrentOrNull?.Services.Find<Texts>()?.lang ?? FX_LANGUAGE.en;

    /// <summary>The current language code, "en" or "zh".</summary>
    public static string GetLanguage() => lang == FX_LANGUAGE.zh ? "zh" : "en";

    /// <summary>The text of <paramref name="textId"/> in the current language.</summary>
    public static string GetText(string textId)
    {
        if (config.TryGetValue(lang, out var table) && table.TryGetValue(textId, out string? text)) return text;
        if (FxLanguageTable.en.TryGetValue(textId, out string? english)) return english;
        return textId;
    }
}
