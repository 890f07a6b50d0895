using System.Text;
using System.Text.Json;

/// <summary>
/// <c>simulate --json FILE</c>: the summary the table prints, as JSON for scripts. The file is
/// opened before the first game (a path that cannot be written is found at once) and written
/// whole at the end; a comparison writes {"a": ..., "b": ...} with each side's file named.
/// </summary>
public sealed class SummaryJson : IDisposable
{
    private readonly StreamWriter file;

    private SummaryJson(StreamWriter file) => this.file = file;

    /// <summary>The file opened for writing, or null with <paramref name="problem"/> (none asked: null and no problem).</summary>
    public static SummaryJson? Open(string? path, out string? problem)
    {
        problem = null;
        if (path == null) return null;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            return new SummaryJson(new StreamWriter(path, append: false, new UTF8Encoding(false)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot write {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>One side of the summary: the games' figures, then the cash layer's when it played.</summary>
    public sealed record Side(string? File, SimulationSummary Games, CashSummary? Cash, double? PlayHours);

    public void write(int seed, string policy, Side a, Side? b = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (b == null) WriteSide(w, seed, policy, a);
            else
            {
                foreach (var (name, side) in (ReadOnlySpan<(string, Side)>)[("a", a), ("b", b)])
                {
                    w.WriteStartObject(name);
                    WriteSide(w, seed, policy, side);
                    w.WriteEndObject();
                }
            }
            w.WriteEndObject();
        }
        file.Write(Encoding.UTF8.GetString(buffer.ToArray()) + "\n");
        file.Flush();
    }

    private static void WriteSide(Utf8JsonWriter w, int seed, string policy, Side side)
    {
        if (side.File != null) w.WriteString("file", side.File);
        side.Games.writeJson(w, seed, policy);
        if (side.Cash == null) return;
        w.WriteStartObject("cash");
        side.Cash.writeJson(w, side.PlayHours);
        w.WriteEndObject();
    }

    public void Dispose() => file.Dispose();
}
