namespace ServerHosting;

/// <summary>A stand-alone server's own folder, outside any source tree: ~/.local/share/NAME on Linux.</summary>
public static class ServerDataFolder
{
    public static string Default(string name)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, name);
    }
}
