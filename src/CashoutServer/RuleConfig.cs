using System.Text;
using System.Text.Json;
using Cashout.Protocol;

namespace CashoutServer;

/// <summary>
/// One loaded operator file: the configuration answer for open devices, the channels and countries
/// for which cash-out is closed, and the items a cash-out request may name.
/// </summary>
public sealed class RuleConfig
{
    private static readonly byte[] ClosedAnswer = "{\"state\":{\"code\":1}}"u8.ToArray();

    private readonly HashSet<string> _closedChannels;
    private readonly HashSet<string> _closedCountries;
    private readonly Dictionary<string, int> _itemValues;

    private RuleConfig(byte[] openAnswer, HashSet<string> channels, HashSet<string> countries, Dictionary<string, int> items)
    {
        OpenAnswer = openAnswer;
        _closedChannels = channels;
        _closedCountries = countries;
        _itemValues = items;
    }

    /// <summary>What games will do differently from what the operator probably meant (dropped cash tiers and the like).</summary>
    public IReadOnlyList<string> Warnings => ConfigWarnings.Of(Document);

    /// <summary>The document as a game reads it.</summary>
    public ConfigDocument Document { get; private init; } = ConfigDocument.Closed(1);

    /// <summary>The whole answer sent to a device for which cash-out is open.</summary>
    public byte[] OpenAnswer { get; }

    /// <summary>The answer for a device whose channel or country the operator closed.</summary>
    public byte[] AnswerFor(string channel, string country) =>
        _closedChannels.Contains(channel) || _closedCountries.Contains(country) ? ClosedAnswer : OpenAnswer;

    /// <summary>The value in cents of the first item called <paramref name="name"/>.</summary>
    public bool TryGetItemValue(string name, out int cents) => _itemValues.TryGetValue(name, out cents);

    /// <summary>
    /// Reads an operator file: {"closed": {"channels": [...], "countries": [...]}, "data": {...}}.
    /// Throws <see cref="FormatException"/> with a readable reason when the file is unusable.
    /// </summary>
    public static RuleConfig Parse(string text)
    {
        var (config, refusals, _) = Load(text);
        return config ?? throw new FormatException(refusals[0]);
    }

    /// <summary>
    /// Every refusal and every warning of an operator file, each naming the member: what
    /// <c>CashoutServer check</c> prints. The file loads exactly when there is no refusal.
    /// </summary>
    public static (IReadOnlyList<string> Refusals, IReadOnlyList<string> Warnings) Check(string text)
    {
        var (_, refusals, document) = Load(text);
        return (refusals, document is null ? [] : ConfigWarnings.Of(document));
    }

    /// <summary>The configuration, or null with every refusal; the document as far as it could be read either way.</summary>
    private static (RuleConfig? Config, IReadOnlyList<string> Refusals, ConfigDocument? Document) Load(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            return (null, [$"not valid JSON ({e.Message})"], null);
        }

        using (doc)
        {
            var root = doc.RootElement;
            var channels = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var countries = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            JsonElement data;
            try
            {
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold a JSON object");
                if (!root.TryGetProperty("data", out data)) throw new FormatException("\"data\" is missing");
                if (root.TryGetProperty("closed", out var closed))
                {
                    if (closed.ValueKind != JsonValueKind.Object) throw new FormatException("\"closed\" must be an object");
                    ReadNames(closed, "channels", channels);
                    ReadNames(closed, "countries", countries);
                }
            }
            catch (FormatException e)
            {
                return (null, [e.Message], null);
            }

            // The answer is checked with the games' own reader and pop-rule check, so what loads here opens cash-out there.
            byte[] answer = ConfigAnswer.Open(data);
            var (document, problems) = ConfigDocumentReader.ReadAll(Encoding.UTF8.GetString(answer));
            var refusals = problems.Concat(document is null ? [] : PopRuleKinds.Problems(document)).Select(p => p.ToString()).ToList();
            if (refusals.Count > 0) return (null, refusals, document);

            var items = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var item in document!.Items)
            {
                if (item.Name is not null) items.TryAdd(item.Name, item.Value);
            }
            return (new RuleConfig(answer, channels, countries, items) { Document = document }, [], document);
        }
    }

    private static void ReadNames(JsonElement closed, string key, HashSet<string> into)
    {
        if (!closed.TryGetProperty(key, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"closed.{key}\" must be an array of strings");
        foreach (var name in list.EnumerateArray())
        {
            if (name.ValueKind != JsonValueKind.String) throw new FormatException($"\"closed.{key}\" must be an array of strings");
            try
            {
                into.Add(name.GetString()!);
            }
            catch (InvalidOperationException)
            {
                // A lone surrogate escape: well-formed JSON, but no text.
                throw new FormatException($"\"closed.{key}\" holds a string that is not valid Unicode text");
            }
        }
    }
}
