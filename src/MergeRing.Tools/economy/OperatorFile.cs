using CashoutServer;

/// <summary>
/// An operator's cash-out configuration file as the simulator uses it: read once, checked by the
/// server's own loader (so a file is refused here with the same member and reason as the server
/// gives at load), and its cash-out items' values kept for the thresholds the summary reports.
/// </summary>
public sealed class OperatorFile
{
    private OperatorFile(string path, string text, IReadOnlyList<(string Name, int Cents)> items, IReadOnlyList<string> warnings)
    {
        Path = path;
        Text = text;
        Items = items;
        Warnings = warnings;
    }

    public string Path { get; }

    /// <summary>The file's text as it was checked; workers serve this copy, so an edit during a run changes nothing.</summary>
    public string Text { get; }

    /// <summary>The cash-out items in the file's order, with their values in cents.</summary>
    public IReadOnlyList<(string Name, int Cents)> Items { get; }

    /// <summary>What games will quietly do differently from what the file seems to say, as the server warns at load.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The shipped operator file, the one a fresh embedded server starts with.</summary>
    public static OperatorFile Shipped() => Parse("the shipped operator file", DefaultRuleConfig.Text, out _)!;

    /// <summary>Reads and checks <paramref name="path"/>; null with a one-line problem when it cannot be used.</summary>
    public static OperatorFile? Load(string path, out string? problem)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot read the operator file {path}: {e.Message}";
            return null;
        }
        return Parse(path, text, out problem);
    }

    private static OperatorFile? Parse(string path, string text, out string? problem)
    {
        RuleConfig config;
        try
        {
            config = RuleConfig.Parse(text);
        }
        catch (FormatException e)
        {
            problem = $"the operator file {path} is refused: {e.Message}";
            return null;
        }
        problem = null;
        var items = config.Document.Items
            .Select((item, i) => (item.Name ?? $"item {i + 1}", item.Value))
            .ToArray();
        return new OperatorFile(path, text, items, config.Warnings);
    }
}
