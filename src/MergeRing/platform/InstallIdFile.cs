/// <summary>
/// A per-install identifier kept in one small file of the data folder (see <see cref="IdFile"/>):
/// read when it holds a well-formed id, otherwise made anew and written whole or not at all.
/// </summary>
public static class InstallIdFile
{
    /// <summary>The id, or null (and a warning) when the data folder cannot be read or written.</summary>
    public static string? LoadOrCreate(string dataDirectory, Logger log, string fileName, string what, Func<string, bool> isWellFormed, Func<string> create) =>
        IdFile.LoadOrCreate(Path.Combine(dataDirectory, fileName), log, what, isWellFormed, create);
}
