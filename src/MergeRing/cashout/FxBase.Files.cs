using System.Text;

namespace FxNS;

public static partial class FxBase
{
    /// <summary>
    /// Writes <paramref name="data"/> as UTF-8 (no byte-order mark) to the file in the persistent
    /// data directory, replacing it whole or not at all (<see cref="DurableFile"/>), so a crash or a
    /// full disk mid-write keeps the last good file.
    /// </summary>
    public static void SaveFile(string filename, string data)
    {
        try
        {
            DurableFile.Write(DataPath(filename), new UTF8Encoding(false).GetBytes(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log("save file to " + filename + "catch exception" + e);
        }
    }

    /// <summary>The whole text of the file in the persistent data directory, or null when it is missing or unreadable.</summary>
    public static string? LoadFile(string filename)
    {
        try
        {
            string path = DataPath(filename);
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log("read file with " + filename + "catch exception" + e);
            return null;
        }
    }

    private static string DataPath(string filename) => Runtime.Current.App.DataDirectory + "/" + filename;
}
