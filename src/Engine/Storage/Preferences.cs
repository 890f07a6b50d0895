using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MergeRing.Engine;

/// <summary>
/// The player's key-value store of integers, floats and strings, kept in one JSON file. Writes are
/// coalesced: the file is rewritten at the end of a frame that changed something (up to
/// <see cref="DeferFor"/> later when only keys marked with <see cref="MayDefer"/> changed), on
/// <see cref="Save"/> and on quit, always atomically (temporary file, flush to disk, rename), so a
/// crash leaves either the old or the new file. A damaged entry is dropped and the others kept; a file
/// that is not a JSON object is moved aside and the store starts empty; it never stops the game.
/// A write that fails (a full disk) keeps the changes in memory, says so (<see cref="Save"/> returns
/// false, <see cref="SaveFailing"/> stays true) and is tried again <see cref="RetryAfter"/> later
/// at the end of a frame until it succeeds: a caller never takes a failed save for a kept one.
/// </summary>
public sealed class Preferences
{
    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly Logger log;

    // Kept from write to write, so that saving a change allocates next to nothing.
    private readonly ArrayBufferWriter<byte> text = new(1024);
    private readonly string temporaryPath;
    private readonly string folder;
    private Utf8JsonWriter? writer;
    private bool dirty;
    // A change to a key that is not deferrable: the end of this frame writes the file.
    private bool urgent;
    private long deferredUntil;
    private readonly HashSet<string> deferrable = new(StringComparer.Ordinal);
    private bool lastWriteFailed;
    private long retryAt;

    /// <summary>
    /// How long a change to a deferrable key (<see cref="MayDefer"/>) may wait for the end-of-frame
    /// flush; any other change, <see cref="Save"/> and quit write it at once with the rest.
    /// </summary>
    public TimeSpan DeferFor { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long after a failed write the end-of-frame flush tries again.</summary>
    public TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(2);

    public Preferences(string path, Logger log)
    {
        FilePath = path;
        this.log = log;
        temporaryPath = path + ".tmp";
        folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The runtime whose main thread alone may read and write the store, when it checks (see <see cref="Runtime.CheckThread"/>).</summary>
    internal Runtime? Owner { get; set; }

    private void Check() => Owner?.CheckThread("The preference store");

    /// <summary>True when an existing file could not be read: changes then stay in memory and the file is never overwritten.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Number of times the file was written (for tests and diagnostics).</summary>
    public int WriteCount { get; private set; }

    public int Count => values.Count;

    /// <summary>True while the store holds changes that the last attempt failed to write.</summary>
    public bool SaveFailing => lastWriteFailed && dirty;

    public bool HasKey(string key)
    {
        Check();
        return values.ContainsKey(key);
    }

    /// <summary>
    /// Lets the end-of-frame flush hold changes of <paramref name="key"/> for up to
    /// <see cref="DeferFor"/>, so that a value that changes many times a second (a display copy the
    /// game can rebuild) costs one write, not one a frame. Only for keys whose last few seconds can
    /// be lost without harm: a key that records money or what a cash-out relies on is never one.
    /// </summary>
    public void MayDefer(string key)
    {
        Check();
        deferrable.Add(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Check();
        return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    /// <summary>The integer under <paramref name="key"/>; false when it is absent, of another kind, or outside 32 bits.</summary>
    public bool TryGetInt(string key, out int value)
    {
        Check();
        value = 0;
        if (!values.TryGetValue(key, out var e) || e.Kind != Kind.Int || e.Int < int.MinValue || e.Int > int.MaxValue) return false;
        value = (int)e.Int;
        return true;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Check();
        return values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        Check();
        return values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        Check();
        if (values.Remove(key)) dirty = urgent = true;
    }

    public void DeleteAll()
    {
        Check();
        if (values.Count == 0) return;
        values.Clear();
        dirty = urgent = true;
    }

    /// <summary>Every key, in no particular order.</summary>
    public IEnumerable<string> Keys => values.Keys;

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        Check();
        if (values.TryGetValue(key, out var old) && old == entry) return;
        values[key] = entry;
        if (!deferrable.Contains(key)) urgent = true;
        else if (!dirty || urgent) deferredUntil = Environment.TickCount64 + (long)DeferFor.TotalMilliseconds;
        dirty = true;
    }

    /// <summary>
    /// Writes the file now if anything changed. True when every change is on disk; false when the
    /// write failed (logged) or the store cannot be written this session.
    /// </summary>
    public bool Save() => !dirty || Write();

    /// <summary>The end-of-frame flush; after a failed write it waits <see cref="RetryAfter"/> instead of retrying every frame.</summary>
    internal void FlushIfDirty()
    {
        if (!dirty) return;
        long now = Environment.TickCount64;
        if ((urgent || now >= deferredUntil) && (!lastWriteFailed || now >= retryAt)) Write();
    }

    private bool Write()
    {
        if (ReadOnly) return false;
        string tmp = temporaryPath;
        try
        {
            Serialize();
            try
            {
                WriteTemporary(tmp);
            }
            catch (DirectoryNotFoundException)
            {
                // The folder is made on the first write, or again if it went away: found out by the
                // write itself, so that the writes of a busy game cost no look-up of the folder.
                Directory.CreateDirectory(folder);
                WriteTemporary(tmp);
            }
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            urgent = false;
            WriteCount++;
            if (lastWriteFailed) log.Info($"Preferences saved to {FilePath} again.");
            lastWriteFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory and try again later, on save and on quit. One line per
            // spell of failures: a full disk must not turn every frame into a log line.
            if (!lastWriteFailed) log.Error($"Could not save preferences to {FilePath}: {e.Message}; trying again every {RetryAfter.TotalSeconds:0.#} s.");
            lastWriteFailed = true;
            retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
            try { File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private void WriteTemporary(string tmp)
    {
        using var file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        // The store holds the player's balance and counters: readable by the owner only, whatever the umask.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        RandomAccess.Write(file, text.WrittenSpan, 0);
        RandomAccess.FlushToDisk(file);
    }

    /// <summary>Writes every entry as indented JSON into the kept buffer.</summary>
    private void Serialize()
    {
        text.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true });
        else writer.Reset(text);
        Span<char> number = stackalloc char[32];
        writer.WriteStartObject();
        foreach (var (key, e) in values)
        {
            writer.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: writer.WriteNumber("i", e.Int); break;
                case Kind.Float:
                    e.Float.TryFormat(number, out int written, "R", CultureInfo.InvariantCulture);
                    writer.WriteString("f", number[..written]);
                    break;
                default: writer.WriteString("s", e.Text); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            ReadOnly = true;
            log.Error($"Preferences path {FilePath} is a folder, not a file; playing without saving this session. Move the folder away to keep progress again.");
            return;
        }
        if (!File.Exists(FilePath))
        {
            log.Info($"No preferences at {FilePath} yet; starting empty.");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The player's file is there but cannot be read: keep it untouched rather than replace it.
            ReadOnly = true;
            log.Error($"Preferences file {FilePath} cannot be read ({e.Message}); playing without saving this session.");
            return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            // The parser's message may quote the bytes it stopped at; only the place is reported.
            string problem = bytes.Length == 0 ? "the file is empty" : $"not JSON text (stops at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            log.Warning($"Preferences file {FilePath} is damaged ({problem}); starting empty, old file kept at {KeepAside(move: true)}.");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Preferences file {FilePath} is damaged (the top level is not an object); starting empty, old file kept at {KeepAside(move: true)}.");
                return;
            }
            var dropped = new List<string>();
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(prop.Value, out var entry)) values[prop.Name] = entry;
                else dropped.Add(Printable(prop.Name));
            }
            if (dropped.Count > 0)
                log.Warning($"Preferences file {FilePath} has {dropped.Count} damaged entries, dropped: {string.Join(", ", dropped)}; kept the other {values.Count}, damaged file kept at {KeepAside(move: false)}.");
        }
    }

    /// <summary>Keeps the damaged file beside the store for a bug report; moved when the store starts empty, copied when it keeps the good entries.</summary>
    private string KeepAside(bool move)
    {
        string aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            if (move) File.Move(FilePath, aside, overwrite: true);
            else File.Copy(FilePath, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(could not be kept aside)";
        }
    }

    /// <summary>A key as it may appear in a log line: control characters shown as '?', long keys cut.</summary>
    private static string Printable(string key)
    {
        var text = new StringBuilder(Math.Min(key.Length, 40) + 2).Append('"');
        foreach (char c in key.Length > 40 ? key[..40] : key) text.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        if (key.Length > 40) text.Append('…');
        return text.Append('"').ToString();
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        try
        {
            entry = ReadEntry(element);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            entry = default;
            return false;
        }
    }

    private static Entry ReadEntry(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new FormatException("an entry is not an object");
        if (element.TryGetProperty("i", out var i)) return new Entry(Kind.Int, i.GetInt64(), 0, null);
        if (element.TryGetProperty("f", out var f))
            return new Entry(Kind.Float, 0, float.Parse(f.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture), null);
        if (element.TryGetProperty("s", out var s)) return new Entry(Kind.String, 0, 0, s.GetString() ?? "");
        throw new FormatException("an entry has no value");
    }
}
