namespace MergeRing.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Levelled log to the console and, when a file is set, to that file. Lines are written whole and
/// in order; writing is thread-safe because network callbacks may log from pool threads.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>When false nothing is written to the console (tests, simulations).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Observers of every written line (for tests and overlays).</summary>
    public event Action<LogLevel, string>? LineWritten;

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
            if (ToConsole)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(message);
                else Console.WriteLine(message);
            }
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(level)} {message}");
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
