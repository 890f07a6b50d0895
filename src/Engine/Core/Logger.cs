namespace MergeRing.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Levelled log to the console and, when a file is set, to that file. Lines are written whole and
/// in order; writing is thread-safe because network callbacks may log from pool threads. The file
/// is rotated by size (game.log, then game.log.1, game.log.2, ...), so a flood of lines cannot
/// fill the disk.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The size at which the log file is rotated, unless <see cref="OpenFile"/> is told otherwise.</summary>
    public const long DefaultMaxFileBytes = 5 * 1024 * 1024;

    /// <summary>Rotated files kept besides the current one.</summary>
    public const int DefaultKeptFiles = 3;

    private readonly object gate = new();
    private StreamWriter? file;
    private string? filePath;
    private long fileBytes;
    private long maxFileBytes;
    private int keptFiles;

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>When false nothing is written to the console (tests, simulations).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Lines below this level go to the file only, not to the console (a player's console keeps warnings and errors).</summary>
    public LogLevel ConsoleMinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Observers of every written line (for tests and overlays).</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>
    /// Appends to <paramref name="path"/> from now on. Before a line would take the file past
    /// <paramref name="maxBytes"/>, the file becomes path.1 (path.1 becomes path.2, and so on; the
    /// oldest beyond <paramref name="keep"/> is deleted) and a new file is started.
    /// </summary>
    public void OpenFile(string path, long maxBytes = DefaultMaxFileBytes, int keep = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        lock (gate)
        {
            file?.Dispose();
            filePath = Path.GetFullPath(path);
            maxFileBytes = maxBytes;
            keptFiles = keep;
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            OpenCurrent();
        }
    }

    private void OpenCurrent()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    private void WriteToFile(string line)
    {
        long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        if (fileBytes > 0 && fileBytes + bytes > maxFileBytes)
        {
            try
            {
                Rotate();
            }
            catch (IOException)
            {
                // Rotation failing (a file held open elsewhere) must not stop logging; try again at the next line.
            }
        }
        file!.WriteLine(line);
        fileBytes += bytes;
    }

    private void Rotate()
    {
        file!.Dispose();
        file = null;
        try
        {
            string Rotated(int n) => filePath + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (keptFiles == 0)
            {
                File.Delete(filePath!);
            }
            else
            {
                File.Delete(Rotated(keptFiles));
                for (int n = keptFiles - 1; n >= 1; n--)
                {
                    if (File.Exists(Rotated(n))) File.Move(Rotated(n), Rotated(n + 1));
                }
                File.Move(filePath!, Rotated(1));
            }
        }
        finally
        {
            OpenCurrent();
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (gate)
        {
            if (ToConsole && level >= ConsoleMinimumLevel)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(message);
                else Console.WriteLine(message);
            }
            if (file is not null) WriteToFile($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(level)} {message}");
        }
        LineWritten?.Invoke(level, message);
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
