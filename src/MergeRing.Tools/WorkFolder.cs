/// <summary>
/// Where a simulation keeps the files of the players it plays: preferences, the cash-out centre's
/// cache, its server's copy of the operator file. They are thrown away after each game, so a
/// memory-backed folder (/dev/shm) is used where the system has one: the game saves its
/// preferences durably (written, flushed to disk, renamed), which on a disk costs more than the play.
/// </summary>
public static class WorkFolder
{
    public const string MEMORY_ROOT = "/dev/shm";

    /// <summary>A new empty folder named <paramref name="prefix"/> plus a unique part.</summary>
    public static string create(string prefix)
    {
        string name = prefix + Guid.NewGuid().ToString("N");
        if (Directory.Exists(MEMORY_ROOT))
        {
            try { return Directory.CreateDirectory(Path.Combine(MEMORY_ROOT, name)).FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), name)).FullName;
    }
}
