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
    public IReadOnlyList<string> Warnings => CashTiers.Warnings(Document);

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
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON ({e.Message})");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold a JSON object");
            if (!root.TryGetProperty("data", out var data)) throw new FormatException("\"data\" is missing");

            var channels = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var countries = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            if (root.TryGetProperty("closed", out var closed))
            {
                if (closed.ValueKind != JsonValueKind.Object) throw new FormatException("\"closed\" must be an object");
                ReadNames(closed, "channels", channels);
                ReadNames(closed, "countries", countries);
            }

            // The answer is checked with the games' own reader and pop-rule check, so what loads here opens cash-out there.
            byte[] answer = ConfigAnswer.Open(data);
            var (document, problem) = ConfigDocumentReader.Read(Encoding.UTF8.GetString(answer));
            problem ??= PopRuleKinds.Problem(document!);
            if (problem is not null) throw new FormatException(problem.ToString());

            var items = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var item in document!.Items)
            {
                if (item.Name is not null) items.TryAdd(item.Name, item.Value);
            }
            return new RuleConfig(answer, channels, countries, items) { Document = document };
        }
    }

    private static void ReadNames(JsonElement closed, string key, HashSet<string> into)
    {
        if (!closed.TryGetProperty(key, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"closed.{key}\" must be an array of strings");
        foreach (var name in list.EnumerateArray())
        {
            if (name.ValueKind != JsonValueKind.String) throw new FormatException($"\"closed.{key}\" must be an array of strings");
            into.Add(name.GetString()!);
        }
    }
}
