using System.Collections.Concurrent;

namespace MergeRing.Engine;

/// <summary>
/// Font files read and parsed once per process. A face never changes once parsed, so every runtime
/// of the process shares it: a simulation opens a runtime for each game and each day of play, and
/// reading and parsing the same file for each of them cost more than some of its games.
/// </summary>
internal static class FontCache
{
    private static readonly ConcurrentDictionary<string, FontFace> loaded = new(StringComparer.Ordinal);

    /// <summary>As <see cref="FontFace.LoadFirstIn"/>; a folder without a readable font is looked at again next time.</summary>
    public static FontFace? FirstIn(string directory, Logger? log)
    {
        if (loaded.TryGetValue(directory, out var face)) return face;
        face = FontFace.LoadFirstIn(directory, log);
        return face is null ? null : loaded.GetOrAdd(directory, face);
    }
}
