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
    /// oldest beyond <paramref name="keep"/> is deleted) and a new file is started. A file that
    /// cannot be opened or written (a full disk, a folder in its place) never stops the caller: its
    /// lines are counted in <see cref="DroppedFileLines"/> and dropped, one warning says so on the
    /// console, and the file is tried again <see cref="ReopenAfter"/> later.
    /// </summary>
    public void OpenFile(string path, long maxBytes = DefaultMaxFileBytes, int keep = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        string? notice;
        lock (gate)
        {
            CloseFile();
            filePath = Path.GetFullPath(path);
            maxFileBytes = maxBytes;
            keptFiles = keep;
            failing = false;
            notice = TryOpen();
        }
        Notify(notice);
    }

    /// <summary>How long after a failure the file is tried again (at the next line).</summary>
    public TimeSpan ReopenAfter { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Lines meant for the file that were dropped because it could not be written.</summary>
    public long DroppedFileLines => Interlocked.Read(ref droppedFileLines);

    private long droppedFileLines;
    private long droppedSinceReport;
    private bool failing;
    private long reopenAt;

    private void OpenCurrent()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Opens the file; on failure returns the one warning of this spell of failures (or null after the first).</summary>
    private string? TryOpen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            OpenCurrent();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(e);
        }
    }

    private string? Failed(Exception e)
    {
        CloseFile();
        reopenAt = Environment.TickCount64 + (long)ReopenAfter.TotalMilliseconds;
        if (failing) return null;
        failing = true;
        return $"The log file {filePath} can't be written ({e.Message}); playing on without it, its lines are counted and dropped until it works again.";
    }

    /// <summary>Drops the writer whatever state it is in: after a failed write its buffer cannot be flushed either.</summary>
    private void CloseFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null;
    }

    private string? WriteToFile(string line)
    {
        if (file is null)
        {
            string? notice = Environment.TickCount64 >= reopenAt ? TryOpen() : null;
            if (file is null)
            {
                Interlocked.Increment(ref droppedFileLines);
                droppedSinceReport++;
                return notice;
            }
        }
        try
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
                    if (file is null) OpenCurrent();
                }
            }
            if (failing)
            {
                // The file works again: say what it missed before going on.
                WriteLineToFile($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} WRN {droppedSinceReport} log lines were dropped while this file could not be written");
                failing = false;
                droppedSinceReport = 0;
            }
            WriteLineToFile(line);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref droppedFileLines);
            droppedSinceReport++;
            return Failed(e);
        }
    }

    private void WriteLineToFile(string line)
    {
        file!.WriteLine(line);
        fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
    }

    private void Rotate()
    {
        CloseFile();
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

    /// <summary>The logger's own warning about its file: on the console and to observers, never into the file it is about.</summary>
    private void Notify(string? notice)
    {
        if (notice is null) return;
        if (ToConsole) lock (gate) Console.Error.WriteLine(notice);
        LineWritten?.Invoke(LogLevel.Warning, notice);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string? notice = null;
        lock (gate)
        {
            if (ToConsole && level >= ConsoleMinimumLevel)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(message);
                else Console.WriteLine(message);
            }
            if (filePath is not null) notice = WriteToFile($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(level)} {message}");
        }
        LineWritten?.Invoke(level, message);
        Notify(notice);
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
            CloseFile();
            filePath = null;
        }
    }
}
