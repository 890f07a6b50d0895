using Npgsql;

namespace ServerHosting;

/// <summary>
/// The PostgreSQL password kept off the command line: from a file that only its owner may read
/// (as a secret file should be), or from an environment variable.
/// </summary>
public static class DatabasePassword
{
    /// <summary>The password from <paramref name="file"/> (first line) or else <paramref name="fromEnvironment"/>, or why it cannot be had.</summary>
    public static (string? Password, string? Problem) Read(string? file, string? fromEnvironment)
    {
        if (file is null) return (string.IsNullOrEmpty(fromEnvironment) ? null : fromEnvironment, null);
        string path = Path.GetFullPath(file);
        if (!File.Exists(path)) return (null, $"the database password file {path} does not exist");
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            return (null, $"the database password file {path} may be read by other users; make it the owner's only (chmod 600)");
        try
        {
            string password = File.ReadLines(path).FirstOrDefault()?.TrimEnd('\r') ?? "";
            return password.Length == 0 ? (null, $"the database password file {path} is empty") : (password, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"the database password file {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>The connection string with the password set (replacing one it may hold).</summary>
    public static string Into(string connectionString, string password)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(connectionString) { Password = password }.ConnectionString;
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("The PostgreSQL connection string cannot be read: " + e.Message);
        }
    }
}
