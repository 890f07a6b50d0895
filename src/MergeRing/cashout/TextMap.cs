namespace FxNS;

/// <summary>Texts supplied by the server, by text id and then by language code ("en", "zh").</summary>
public sealed class TextMap
{
    public const string MISSING_TEXT = "$name needs $";

    internal static readonly TextMap Empty = new(new Dictionary<string, IReadOnlyDictionary<string, string?>>());

    public TextMap(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string?>> m) => this.m = m;

    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string?>> m { get; }

    /// <summary>The text for <paramref name="textId"/> in the current language, or "$name needs $".</summary>
    /// <remarks>A text the server sent as null counts as missing, so the screens always get something to fill in.</remarks>
    public string GetText(string? textId)
    {
        if (textId is not null && m.TryGetValue(textId, out var byLanguage)
            && byLanguage.TryGetValue(FxLanguage.GetLanguage(), out string? text) && text is not null)
        {
            return text;
        }
        return MISSING_TEXT;
    }
}
