using System.Text;

/// <summary>
/// A per-install identifier kept in one small file of the data folder: read when it holds a
/// well-formed id, otherwise made anew and written atomically (temporary file, flushed to disk,
/// renamed over the old one), so a crash mid-write never leaves half an id. A damaged file is
/// replaced and the replacement logged.
/// </summary>
public static class InstallIdFile
{
    /// <summary>The id, or null (and a warning) when the data folder cannot be read or written.</summary>
    public static string? LoadOrCreate(string dataDirectory, Logger log, string fileName, string what, Func<string, bool> isWellFormed, Func<string> create)
    {
        string path = Path.Combine(dataDirectory, fileName);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (isWellFormed(stored)) return stored;
                log.Warning($"The stored {what} in {path} is damaged; a new one replaces it.");
            }
            string id = create();
            Write(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The {what} can't be kept in {path}: {e.Message}");
            return null;
        }
    }

    private static void Write(string path, string id)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.ASCII.GetBytes(id));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
