namespace MergeRing
{
    /// <summary>
    /// Checks, before anything is written, that the data folder can hold the game's files: it is a
    /// folder (or can be made one) and the game may write in it. A folder that cannot is a
    /// <see cref="SettingsException"/> naming the path, the setting it came from and the reason.
    /// </summary>
    public static class DataFolder
    {
        private const string PROBE = ".write-check";

        public static void Check(string path, string? source)
        {
            string from = source is null or GameSettings.DEFAULT_SOURCE ? "" : $" (from {source})";
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new SettingsException($"the data folder \"{path}\"{from} is not a usable path: {e.Message}");
            }
            if (BlockingFile(full) is { } file)
                throw new SettingsException(file == full
                    ? $"the data folder {full}{from} is a file, not a folder; name a folder with --data-dir."
                    : $"the data folder {full}{from} cannot be made: {file} is a file, not a folder; name another folder with --data-dir.");
            try
            {
                Directory.CreateDirectory(full);
                string probe = Path.Combine(full, PROBE);
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"the game may not write in the data folder {full}{from}: {e.Message} Name another folder with --data-dir.");
            }
        }

        /// <summary>The path itself or the nearest of its parents that is a file, if any.</summary>
        private static string? BlockingFile(string full)
        {
            for (string? p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            {
                if (File.Exists(p)) return p;
                if (Directory.Exists(p)) return null;
            }
            return null;
        }
    }
}
