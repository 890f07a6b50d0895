namespace CashoutServer;

/// <summary>The configuration shipped with the server, written out when the operator has none yet.</summary>
public static class DefaultRuleConfig
{
    private const string ResourceName = "CashoutServer.default-config.json";

    public static string Text { get; } = Load();

    private static string Load()
    {
        using var stream = typeof(DefaultRuleConfig).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The server was built without its resource {ResourceName}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
