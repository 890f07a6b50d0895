/// <summary>
/// The settings of <c>simulate --cash</c>: the operator file (default: the shipped one), a second
/// file to compare with, a folder for the charts, and the answering policy.
/// </summary>
public sealed record CashOptions(string? Config, string? Compare, string? Plot, CashPolicy Policy)
{
    /// <summary>
    /// True when <paramref name="flag"/> is a setting of the cash layer (it takes <paramref name="value"/>);
    /// <paramref name="problem"/> then says what is wrong with the value, or stays null.
    /// </summary>
    public static bool TryRead(string flag, string? value, ref CashOptions options, out string? problem)
    {
        problem = null;
        switch (flag)
        {
            case "--config" or "--compare" or "--plot":
                if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                {
                    problem = $"{flag} needs a {(flag == "--plot" ? "folder" : "file")}";
                    return true;
                }
                options = flag switch
                {
                    "--config" => options with { Config = value },
                    "--compare" => options with { Compare = value },
                    _ => options with { Plot = value },
                };
                return true;
        }
        if (CashPolicy.Find(flag) is not { } setting) return false;
        if (options.Policy.With(setting, value, out problem) is { } policy) options = options with { Policy = policy };
        return true;
    }
}
