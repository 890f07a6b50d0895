namespace CashoutServer;

/// <summary>The stand-alone server's own folder, outside any source tree: ~/.local/share/MergeRingCashoutServer on Linux.</summary>
public static class DataFolder
{
    public const string Name = "MergeRingCashoutServer";

    public static string Default()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, Name);
    }
}
