using System.Globalization;

namespace CashoutServer;

/// <summary>
/// <c>CashoutServer check --config FILE</c>: every refusal and every warning the server would log
/// for an operator file, one line each naming the member, and a summary line. Exit code 1 when the
/// server would refuse the file, 0 when it would load it (warnings or not), 2 when it cannot be read.
/// </summary>
public static class ConfigCheck
{
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        string text;
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a directory; give the path of a file");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Cannot read the cash-out configuration {path}: {e.Message}");
            return 2;
        }

        var (refusals, warnings) = RuleConfig.Check(text);
        foreach (string refusal in refusals) output.WriteLine($"{path}: refused: {refusal}");
        foreach (string warning in warnings) output.WriteLine($"{path}: warning: {warning}");
        string verdict = refusals.Count > 0 ? "the server refuses this file" : "the server loads this file";
        output.WriteLine($"{path}: {Count(refusals.Count, "refusal")}, {Count(warnings.Count, "warning")}; {verdict}.");
        return refusals.Count > 0 ? 1 : 0;
    }

    private static string Count(int n, string what) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");
}
