namespace ServerHosting;

/// <summary>Reads a "--db" value: a SQLite file path, or a PostgreSQL connection string.</summary>
public static class DatabaseSetting
{
    /// <summary>A connection string names its host; a file name does not.</summary>
    public static bool IsPostgres(string db) =>
        db.Contains('=') && db.Split(';').Any(part => part.Trim().StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
                                                   || part.Trim().StartsWith("Server=", StringComparison.OrdinalIgnoreCase));
}
