using System.Text;

namespace MergeRing.Engine;

/// <summary>
/// A per-install identifier kept in one small file: read when it holds a well-formed id, otherwise
/// made anew and written atomically (temporary file, flushed to disk, renamed over the old one) or
/// not at all, so a crash or a full disk never leaves half an id or an empty file. A damaged file is
/// replaced and the replacement logged; one that cannot be replaced is left as it was.
/// </summary>
public static class IdFile
{
    /// <summary>
    /// The id stored at <paramref name="path"/>, or a new one from <paramref name="create"/> that is
    /// now stored there. Null (and one warning) when the file can be neither read nor written.
    /// </summary>
    public static string? LoadOrCreate(string path, Logger log, string what, Func<string, bool> isWellFormed, Func<string> create)
    {
        try
        {
            if (Directory.Exists(path))
            {
                log.Warning($"The {what} can't be kept in {path}: it is a folder, not a file. Move the folder away to keep the {what} there again.");
                return null;
            }
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (isWellFormed(stored)) return stored;
                log.Warning($"The stored {what} in {path} is damaged ({Describe(stored)}); a new one replaces it.");
            }
            string id = create();
            DurableFile.Write(path, Encoding.UTF8.GetBytes(id));
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The {what} can't be kept in {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>What is wrong with a stored id, without printing it: it may be anything at all.</summary>
    private static string Describe(string stored) =>
        stored.Length == 0 ? "empty" : $"{stored.Length} characters that are not a well-formed id";
}
